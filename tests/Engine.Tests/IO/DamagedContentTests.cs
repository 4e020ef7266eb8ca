/*
 * Puts damaged content in front of the resource, template, scene and audio loaders and checks that
 * each answers with null, a result code or a reported message instead of an exception. The tests
 * that load files break or write one inside a fixture's content folder, load it through the public
 * call, then look in ContentFaults for a message naming it. ContentFaults and Log are static and
 * shared between tests, so those tests clear the list first and the last one puts the log settings
 * back.
 */
using RailStrike.Engine;
using RailStrike.Engine.Audio;
using RailStrike.Engine.Tests.Audio;
using RailStrike.Engine.Tests.Scenes;

namespace RailStrike.Engine.Tests.IO;

/// <summary>Damaged content is answered with one message naming the file, and the game goes on where it can.</summary>
public class DamagedContentTests
{
    /// <summary>
    /// U+007F has its own case because it lies apart from the control characters below U+0020, so a
    /// check of the low range alone would let it pass.
    /// </summary>
    [Theory]
    [InlineData("Prefabs/Gun\u0000")]
    [InlineData("Prefabs/\u0000/../../x")]
    [InlineData("Scenes/Start\n")]
    [InlineData("Audio/\u001fSounds/a")]
    [InlineData("Prefabs/Gun\u007f")]
    public void PathWithAControlCharacter_IsRefusedLikeClimbingOut(string path)
    {
        Assert.Null(Resources.Normalize(path));
        Assert.Null(Resources.Resolve(path));
        Assert.Null(Resources.LoadBytes(path));
        Assert.Null(Templates.Load(path));
    }

    [Fact]
    public void SceneUsingATemplateWithUPlus0000_FailsWithAMessage_AndBuildsNothing()
    {
        using var f = new SceneFixture();
        ContentFaults.Clear();
        f.Write("Prefabs/Box.json", "{'format': 1, 'root': {'name': 'Box'}}");
        // The doubled backslash puts the escape itself into the file. The JSON stays valid, and
        // the control character first appears when the parser decodes the string.
        f.Write("Scenes/Bad.json", "{'format': 1, 'objects': [{'name': 'A', 'template': 'Prefabs/Box\\u0000'}]}");
        Assert.Null(f.Scenes.LoadScene("Bad"));
        Assert.Contains(ContentFaults.All, m => m.Contains("Scenes/Bad.json", StringComparison.Ordinal) && m.Contains("refused", StringComparison.Ordinal));
        Assert.Null(GameObject.Find("A"));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("{\"bank\": \"Test\", \"events\": null}")]
    [InlineData("{\"bank\": \"Test\", \"events\": [null, {\"name\": \"Play_Beep\", \"sounds\": [null, \"beep_half\"]}], \"parameters\": null}")]
    [InlineData("[1, 2]")]
    [InlineData("{\"events\": [{\"name\": \"x\", \"bus\": \"nowhere\"}]}")]
    public void DamagedBankManifest_IsADamagedBank_NotACrash(string manifest)
    {
        using var f = new AudioFixture();
        ContentFaults.Clear();
        File.WriteAllText(Path.Combine(f.Root, "Audio", "Odd.json"), manifest);
        var result = f.Audio.LoadBank("Odd");
        // Either result will do, since some of these manifests may still give a usable bank. What
        // matters is that no exception escapes, and that a Fail names the file.
        Assert.True(result is AudioResult.Success or AudioResult.Fail);
        if (result == AudioResult.Fail) Assert.Contains(ContentFaults.All, m => m.Contains("Audio/Odd.json", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0x7FFFFFF0)] // a chunk size that overflows the reader's position
    [InlineData(-2)]
    [InlineData(1000)]
    public void DamagedWav_IsSkipped_AndTheRestOfItsBankPlays(int chunkSize)
    {
        using var f = new AudioFixture();
        ContentFaults.Clear();
        var file = Path.Combine(f.Root, "Audio", "Sounds", "beep_quarter.wav");
        var bytes = File.ReadAllBytes(file);
        // The RIFF header fills 12 bytes and the chunk id four more, so the size occupies bytes 16
        // to 19 and the reader stands at 20 after it. 20 + 0x7FFFFFF0 is 2147483652, just over
        // int.MaxValue.
        BitConverter.GetBytes(chunkSize).CopyTo(bytes, 16); // the size of the "fmt " chunk
        File.WriteAllBytes(file, bytes);

        Assert.Equal(AudioResult.Success, f.Audio.LoadBank("Test"));
        Assert.Contains(ContentFaults.All, m => m.Contains("Audio/Sounds/beep_quarter.wav", StringComparison.Ordinal) && m.Contains("damaged", StringComparison.Ordinal));
        var go = f.Emitter();
        Assert.NotEqual(0u, f.Audio.PostEvent("Play_Beep", go));
        f.Host.Step();
        Assert.Contains(f.Output.Live, v => v.Clip == "beep_half");
    }

    [Fact]
    public void EachDamagedFile_IsToldOnce_InTheLogEvenWhenItIsOff_AndOnScreen()
    {
        using var f = new SceneFixture();
        ContentFaults.Clear();
        var written = new StringWriter();
        var output = Log.Output;
        var enabled = Log.Enabled;
        Log.Output = written;
        Log.Enabled = false;
        try
        {
            ContentFaults.Report("Data/Table/gun_data.bytes: the table is damaged");
            ContentFaults.Report("Data/Table/gun_data.bytes: the table is damaged");
            // The text differs but the file before the colon is the same, and still only one fault
            // is kept: repeats are judged by file, not by the whole message.
            ContentFaults.Report("Data/Table/gun_data.bytes: a row is damaged and left out");
        }
        finally
        {
            Log.Output = output;
            Log.Enabled = enabled;
        }
        Assert.Single(ContentFaults.All);
        Assert.Single(written.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        f.Host.Step();
        Assert.Contains(f.Host.Runtime.Overlay.LastFrame, c => c.Text?.Contains("gun_data.bytes", StringComparison.Ordinal) == true);
        // One second past ShowSeconds, the overlay must have dropped the message by itself.
        f.Host.StepSeconds(ContentFaults.ShowSeconds + 1);
        Assert.DoesNotContain(f.Host.Runtime.Overlay.LastFrame, c => c.Text?.Contains("gun_data.bytes", StringComparison.Ordinal) == true);
    }
}
