/*
 * Checks the sound recipes against the wave files and bank manifests copied beside the test
 * binaries. One test rebuilds three named sounds through SoundCatalog.Make and compares them with
 * the committed files sample by sample; the other walks each bank's JSON and requires both a
 * recipe and a wave file for every name it lists.
 */
using RailStrike.Engine.Audio;
using RailStrike.Tools.SoundSynth;

namespace RailStrike.Game.Tests.Services.Audio;

public class SoundSynthTests
{
    static string Committed(string name) => Path.Combine(AppContext.BaseDirectory, "content", "Audio", "Sounds", name + ".wav");

    [Theory]
    [InlineData("ui_click")]
    [InlineData("gun_ak47")]
    [InlineData("music_battle_fight")]
    public void Recipe_RebuildsTheCommittedFile(string name)
    {
        var committed = Wav.Read(name, File.ReadAllBytes(Committed(name)));
        var made = SoundCatalog.Make(name);
        Assert.Equal(committed.SampleRate, made.SampleRate);
        // Zip below stops at the shorter array, so without this check a rebuild that lost its tail
        // could still pass.
        Assert.Equal(committed.Samples.Length, made.Samples.Length);
        // One step of rounding is allowed for maths libraries that differ in the last bit.
        var worst = committed.Samples.Zip(made.Samples, (a, b) => Math.Abs(a - b)).Max();
        Assert.InRange(worst, 0, 1);
    }

    [Fact]
    public void EverySoundTheBanksName_IsMadeByTheSynth_AndCommitted()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "content", "Audio");
        foreach (var bank in Directory.GetFiles(folder, "*.json"))
        {
            var manifest = SoundBankManifest.Parse(File.ReadAllText(bank));
            Assert.Equal(Path.GetFileNameWithoutExtension(bank), manifest.Bank);
            foreach (var sound in manifest.SoundNames())
            {
                Assert.True(SoundCatalog.All.ContainsKey(sound), $"{sound} has no recipe");
                Assert.True(File.Exists(Committed(sound)), $"{sound}.wav is not committed");
            }
        }
    }
}
