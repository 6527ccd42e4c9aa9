/*
 * Groups the SVG files of a folder into named symbols with ordered frames. The constructor splits
 * each file name into symbol and frame number, collects them in sorted maps, then checks that the
 * numbers run from 1 without gaps. All yields libraries lazily, so a bad folder throws while the
 * caller is iterating.
 */
using System.Text.RegularExpressions;

namespace Zibworks.Tools.Art;

/// <summary>
/// The art sources of one animation: content/art/NAME/*.svg. A file "eye.svg" is the one frame of the
/// symbol "eye"; "eye-0001.svg", "eye-0002.svg" … are its frames in order.
/// </summary>
public sealed class ArtLibrary
{
    public sealed record Symbol(string Name, IReadOnlyList<string> Frames);

    /// <summary>
    /// Exactly four digits count as a frame number: "eye-001" is a symbol of that name with one
    /// frame.
    /// </summary>
    private static readonly Regex FramePattern = new("^(?<name>.+)-(?<frame>\\d{4})$", RegexOptions.Compiled);

    public string Name { get; }
    public string Folder { get; }
    public IReadOnlyList<Symbol> Symbols { get; }

    public ArtLibrary(string folder)
    {
        Folder = folder;
        // The folder path must not end in a separator, or the name comes out empty.
        Name = Path.GetFileName(folder);
        var byName = new SortedDictionary<string, SortedDictionary<int, string>>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(folder, "*.svg"))
        {
            string stem = Path.GetFileNameWithoutExtension(file);
            var m = FramePattern.Match(stem);
            string name = m.Success ? m.Groups["name"].Value : stem;
            int frame = m.Success ? int.Parse(m.Groups["frame"].Value) : 1;
            if (!byName.TryGetValue(name, out var frames)) byName[name] = frames = new SortedDictionary<int, string>();
            // Catches "eye.svg" beside "eye-0001.svg", as both claim frame 1.
            if (!frames.TryAdd(frame, file)) throw new InvalidDataException(file + ": frame " + frame + " of symbol " + name + " is given twice");
        }
        var list = new List<Symbol>();
        foreach (var (name, frames) in byName)
        {
            int expected = 1;
            foreach (var f in frames.Keys)
                if (f != expected++) throw new InvalidDataException(folder + ": symbol " + name + " misses frame " + (expected - 1));
            list.Add(new Symbol(name, frames.Values.ToList()));
        }
        Symbols = list;
    }

    /// <summary>Every library under content/art (folders holding SVG files).</summary>
    public static IEnumerable<ArtLibrary> All(string artRoot) =>
        Directory.GetDirectories(artRoot).OrderBy(d => d, StringComparer.Ordinal)
            .Where(d => Directory.GetFiles(d, "*.svg").Length > 0)
            .Select(d => new ArtLibrary(d));
}
