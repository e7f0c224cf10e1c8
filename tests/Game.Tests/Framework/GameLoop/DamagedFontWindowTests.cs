using Brimvale.Game.Tests.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// The game's own face damaged in the content folder, at the real start in its window: the font is refused
/// before the native rasteriser reads it, the file is named, the built-in face draws, and the game runs on.
/// </summary>
public class DamagedFontWindowTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    public static TheoryData<string> Damages => ["random bytes 1", "random bytes 2", "random bytes 3", "random bytes 4", "the first half", "the first 1000 bytes"];

    [WindowTheory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_named_and_the_built_in_face_draws_instead(string damage)
    {
        var font = Path.Combine(corpus.Content, "fonts", "Fredoka-Regular.ttf");
        var original = File.ReadAllBytes(font);
        var shot = Path.Combine(Path.GetTempPath(), "brimvale-font-" + Guid.NewGuid().ToString("N") + ".png");
        RunResult run;
        try
        {
            byte[] damaged;
            if (damage.StartsWith("random bytes ", StringComparison.Ordinal))
            {
                damaged = new byte[4096];
                new Random(int.Parse(damage["random bytes ".Length..])).NextBytes(damaged);
            }
            else damaged = original[..(damage == "the first half" ? original.Length / 2 : 1000)];
            File.WriteAllBytes(font, damaged);
            run = corpus.Run(corpus.NewDataFolder(), TimeSpan.FromMinutes(2), windowShot: shot);
        }
        finally
        {
            File.WriteAllBytes(font, original);
        }
        try
        {
            Assert.True(run.Finished, "the run did not end");
            Assert.Equal(0, run.ExitCode);
            Assert.Contains($"Font {font} cannot be used (", run.Log);
            // The shipped faces beside it are all used.
            Assert.DoesNotContain(run.Log.Split('\n'), l => l.Contains("cannot be used") && !l.Contains("Fredoka-Regular.ttf"));
            Assert.True(File.Exists(shot), "no picture was drawn");
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
