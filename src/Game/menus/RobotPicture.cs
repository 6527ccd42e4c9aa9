using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// The stored picture of the dressed robot body: "/localuser/images/render.png" under the persistent
/// data folder, a 374 × 469 RGBA PNG. Written through a temporary file and renamed into place, so a
/// crash while writing leaves the earlier picture, never half of one.
/// </summary>
public static class RobotPicture
{
    public const string RelativePath = "/localuser/images/render.png";
    public const int Width = 374, Height = 469;

    public static string FolderPath => Path.Combine(SaveManager.SaveFolder, "images");
    public static string FilePath => Path.Combine(FolderPath, "render.png");

    public static bool Exists => File.Exists(FilePath);

    /// <summary>Encodes the picture and replaces the stored one; false (logged) when the folder cannot be written.</summary>
    public static bool Write(Texture picture)
    {
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(FolderPath);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                var png = picture.EncodeToPng();
                file.Write(png, 0, png.Length);
                file.Flush(true);
            }
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Robot picture not saved: " + FilePath + " (" + e.Message + ")");
            try { File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }

    /// <summary>
    /// The stored picture, or null when there is none or it cannot be used (damaged, or not
    /// 374 × 469); a picture that is there but unusable is logged naming the file.
    /// </summary>
    public static Texture Read()
    {
        if (!Exists) return null;
        try
        {
            var texture = Texture.FromImageBytes(File.ReadAllBytes(FilePath), "render");
            if (texture.Width != Width || texture.Height != Height)
            {
                Log.Warning("Robot picture " + FilePath + " is " + texture.Width + " x " + texture.Height + ", not " + Width + " x " + Height + "; the default body is shown");
                return null;
            }
            return texture;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning("Robot picture " + FilePath + " cannot be read (" + e.Message + "); the default body is shown");
            return null;
        }
    }
}
