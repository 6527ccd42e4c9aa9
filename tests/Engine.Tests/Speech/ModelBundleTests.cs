/*
 * Damages one file in a fresh copy of the shipped bundle and checks that no decoder comes out of
 * it. The damage text of a case is an instruction that the test turns into an edit, such as
 * deleting, halving or dropping lines. The copy then goes through ModelBundle.Open and, if that
 * succeeds, PhraseDecoder.Create; whichever refuses must name the damaged file. The bundle copy
 * and the static override are cleaned up in the finally block.
 */
using Zibworks.Engine.Speech;
using Zibworks.Engine.Speech.PocketSphinx;

namespace Zibworks.Engine.Tests.Speech;

/// <summary>A model bundle with a file missing or damaged fails with a reason naming the file.</summary>
public class ModelBundleTests
{
    [Theory]
    [InlineData("en-us/means", "missing")]
    [InlineData("en-us/variances", "missing")]
    [InlineData("en-us/transition_matrices", "missing")]
    [InlineData("en-us/sendump", "missing")]
    [InlineData("en-us/feat.params", "missing")]
    [InlineData("phrases.dict", "missing")]
    // Cut short, the dictionary reads as a smaller one: the near misses at its end are lost without a word.
    [InlineData("phrases.dict", "half", "cut short")]
    [InlineData("phrases.dict", "half of its lines", "cut short")]
    [InlineData("phrases.dict", "without GOAT", "holds 1139")]
    [InlineData("phrases.dict", "garbage", "no end line")]
    // The library ends the process on these instead of failing.
    [InlineData("adapted-means", "garbage")]
    [InlineData("adapted-means", "other shape")]
    [InlineData("en-us/means", "garbage")]
    [InlineData("en-us/variances", "garbage")]
    [InlineData("en-us/transition_matrices", "half")]
    [InlineData("adapted-means", "half")]
    [InlineData("en-us/sendump", "garbage")]
    [InlineData("en-us/sendump", "half")]
    [InlineData("en-us/mdef", "garbage")]
    [InlineData("en-us/mdef", "half")]
    // The library reads these leniently: a lost or cut line leaves its default, and the features change.
    [InlineData("en-us/feat.params", "half", "\"-cm\"")]
    [InlineData("en-us/feat.params", "without -cmn", "-cmn is missing")]
    [InlineData("en-us/feat.params", "without -svspec", "-svspec is missing")]
    [InlineData("en-us/feat.params", "edit -svspec 0-12/13-38", "-svspec")]
    [InlineData("en-us/feat.params", "edit -cmninit 41.00,-5.29", "-cmninit")]
    [InlineData("en-us/feat.params", "garbage", "line 1")]
    [InlineData("en-us/feat.params", "empty", "no parameters")]
    [InlineData("en-us-phone.lm.bin", "garbage")] // decoded on with another phone model, margins shifted
    [InlineData("adapted means set by the environment", "missing")]
    public void DamagedOrMissingFileFailsNamingIt(string file, string damage, string alsoNamed = null)
    {
        string copy = Path.Combine(Path.GetTempPath(), "zib-bundle-" + Guid.NewGuid().ToString("N"));
        // Static and shared with other tests, so it is restored at the end whichever case ran.
        var overridden = SpeechTuning.AdaptedMeansOverride;
        try
        {
            // Copies the whole tree, since the cases also damage files in subfolders. Creating a
            // folder that already exists does nothing.
            foreach (var f in Directory.GetFiles(SpeechFixture.BundleFolder, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(copy, Path.GetRelativePath(SpeechFixture.BundleFolder, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to));
                File.Copy(f, to);
            }
            string path = Path.Combine(copy, file);
            // This case's file text is a label, not a path, so it is caught before the "missing"
            // branch, which would delete nothing. Path moves to the absent file, which the error
            // must then name. In the "without" branch, the space added to the key matters:
            // "without -cmn" drops the line starting "-cmn " but keeps -cmninit.
            if (file.StartsWith("adapted means set", StringComparison.Ordinal)) SpeechTuning.AdaptedMeansOverride = path = Path.Combine(copy, "no-such-means");
            else if (damage == "missing") File.Delete(path);
            else if (damage == "garbage") File.WriteAllText(path, "not a model file\n");
            else if (damage == "empty") File.WriteAllText(path, "");
            else if (damage.StartsWith("without ", StringComparison.Ordinal))
                File.WriteAllLines(path, File.ReadAllLines(path).Where(l => !l.StartsWith(damage[8..] + " ", StringComparison.Ordinal)));
            else if (damage.StartsWith("edit ", StringComparison.Ordinal))
            {
                // For "edit -svspec 0-12/13-38" the key is "-svspec", and the line starting with
                // it is replaced whole by "-svspec 0-12/13-38".
                string key = damage[5..].Split(' ')[0];
                File.WriteAllLines(path, File.ReadAllLines(path).Select(l => l.StartsWith(key + " ", StringComparison.Ordinal) ? damage[5..] : l));
            }
            else if (damage == "half of its lines") File.WriteAllLines(path, File.ReadAllLines(path)[..(File.ReadAllLines(path).Length / 2)]);
            else if (damage == "half") File.WriteAllBytes(path, File.ReadAllBytes(path)[..(int)(new FileInfo(path).Length / 2)]);
            else
            {
                // Well formed, but one codebook of one density of one value.
                using var w = new BinaryWriter(File.Create(path));
                // Written as characters because BinaryWriter puts a length in front of a string,
                // which would spoil the header. This last branch serves "other shape", and a
                // misspelt damage text would land here too.
                w.Write("s3\nversion 1.0\nendhdr\n".ToCharArray());
                foreach (var v in new[] { 0x11223344, 1, 1, 1, 1, 1 }) w.Write(v);
                w.Write(0.5f);
            }

            // If Open refuses, Create is skipped and error keeps Open's reason; otherwise Create
            // overwrites it with its own. A case passes whichever of the two finds the damage.
            var bundle = ModelBundle.Open(copy, out var error);
            using var decoder = bundle == null ? null : PhraseDecoder.Create(bundle, libraryLog: false, out error);
            Assert.Null(decoder);
            // The full path is required, so a message with only the bare file name would fail.
            Assert.Contains(path, error);
            if (alsoNamed != null) Assert.Contains(alsoNamed, error);
        }
        finally
        {
            SpeechTuning.AdaptedMeansOverride = overridden;
            Directory.Delete(copy, recursive: true);
        }
    }
}
