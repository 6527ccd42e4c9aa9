/*
 * Keeps the palette built into the game equal to content/art/palette.tsv and keeps literal colours
 * out of the sources under src/Game. Two of the tests read the checkout itself, finding it through
 * RepositoryRoot, so they need to run from a build output folder inside the repository. The others
 * feed Palette bad text or an unknown name and check that the error message points to the file.
 */
using System.Text.RegularExpressions;

namespace Zibworks.Game.Tests.util;

public class PaletteTests
{
    [Fact]
    public void TheBuiltInPaletteIsTheContentFile()
    {
        var file = Path.Combine(RepositoryRoot(), "content", "art", "palette.tsv");
        var fromFile = Palette.Parse(File.ReadAllText(file));
        // Sorting both sides makes the order of the file irrelevant, yet a name present on one
        // side only still fails; the loop then compares the values.
        Assert.Equal(fromFile.Keys.Order(), Palette.Names.Order());
        foreach (var (name, colour) in fromFile) Assert.Equal(colour, Palette.Get(name));
        Assert.Equal(QuirraUtilities.HexToColor("2b2440"), Palette.Outline);
    }

    /// <summary>
    /// Line numbers start at 1 and count comments and blank lines: in the second case the comment
    /// is 1, the blank 2 and the five-digit red 3. The first case fails for its space where a tab
    /// belongs.
    /// </summary>
    [Theory]
    [InlineData("outline\t#2b2440\nsky #bfe9ff", "line 2")]
    [InlineData("# a comment\n\nred\t#ff5d6", "line 3")]
    public void ABadLineIsRefusedNamingIt(string text, string where)
    {
        var e = Assert.Throws<FormatException>(() => Palette.Parse(text));
        Assert.Contains("palette.tsv: " + where, e.Message);
    }

    [Fact]
    public void AnUnknownNameSaysWhichAndWhere()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => Palette.Get("no-such-colour"));
        Assert.Contains("palette.tsv", e.Message);
        Assert.Contains("no-such-colour", e.Message);
    }

    /// <summary>A colour typed into the code is a second palette; it belongs in the file, by name.</summary>
    [Fact]
    public void TheGamesCodeTypesNoColoursOfItsOwn()
    {
        // Matches a call whose whole argument is a six-digit literal, such as Hex(0x2b2440) or
        // HexToColor("#2b2440"); a variable or an eight-digit string passes.
        var literal = new Regex(@"(HexToColor|Hex)\(\s*(0x[0-9a-fA-F]{6}|""#?[0-9a-fA-F]{6}"")\s*\)");
        var src = Path.Combine(RepositoryRoot(), "src", "Game");
        var found = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/") && !f.Contains("/bin/"))
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, i, line)))
            .Where(x => literal.IsMatch(x.line))
            .Select(x => Path.GetRelativePath(src, x.f) + ":" + (x.i + 1) + ": " + x.line.Trim())
            .ToList();
        Assert.True(found.Count == 0, "colours typed into the code instead of content/art/palette.tsv:\n" + string.Join("\n", found));
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zibworks.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Zibworks.slnx not found above " + AppContext.BaseDirectory);
    }
}
