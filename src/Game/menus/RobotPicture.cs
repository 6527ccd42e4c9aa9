using Zibworks.Engine.Platform;
using Zibworks.Engine.Rendering;

namespace Zibworks.Game;

/// <summary>
/// The stored picture of the dressed robot body: "/localuser/images/render.png" under the persistent
/// data folder, a 374 × 469 RGBA PNG. Written through a temporary file and renamed into place, so a
/// crash while writing leaves the earlier picture, never half of one; encoded and written by the save
/// worker, in order with the saves.
/// </summary>
public static class RobotPicture
{
    public const string RelativePath = "/localuser/images/render.png";
    public const int Width = 374, Height = 469;

    public static string FolderPath => Path.Combine(SaveManager.SaveFolder, "images");
    public static string FilePath => Path.Combine(FolderPath, "render.png");

    public static bool Exists => File.Exists(FilePath);

    /// <summary>
    /// Replaces the stored picture with a copy of this one: the main thread copies its pixels, the save
    /// worker encodes and writes them. The task answers false (logged) when the folder cannot be written.
    /// </summary>
    public static Task<bool> Write(Texture picture)
    {
        var copy = new Texture(picture.Width, picture.Height, (byte[])picture.Pixels.Clone()) { Name = picture.Name };
        string folder = FolderPath, path = FilePath;
        return SaveWriter.Enqueue(() => WriteFile(copy, folder, path));
    }

    private static bool WriteFile(Texture picture, string folder, string path)
    {
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                var png = picture.EncodeToPng();
                file.Write(png, 0, png.Length);
                file.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Robot picture not saved: " + path + " (" + e.Message + ")");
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
        // A picture still being written is the one to show.
        if (SaveWriter.Pending > 0) SaveWriter.Flush();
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
