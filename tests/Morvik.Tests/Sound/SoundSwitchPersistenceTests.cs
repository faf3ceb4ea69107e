/*
 * Switches sound and music off under one host, then starts a second host over the same temporary
 * folder to check that both switches are still off and how they are stored.
 */
using Engine;

namespace Morvik.Tests.Sound;

/// <summary>Runs its own hosts one after the other, so no other host may be alive meanwhile.</summary>
public sealed class SoundSwitchPersistenceTests
{
    [Fact]
    public void The_switches_persist_across_a_restart_under_the_prefixed_keys()
    {
        var folder = Path.Combine(Path.GetTempPath(), "morvik-sound-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new SoundFixture(folder))
            {
                first.Sound.SoundOnOff(false);
                first.Sound.AudioMusicOnOff(false);
                first.Host.Host.Step();
            }
            // The first fixture was disposed at the end of its block, so the two hosts never
            // overlap.
            using var second = new SoundFixture(folder);
            Assert.Equal((false, false), (second.Sound.AudioSoundOn(), second.Sound.AudioMusicOn()));
            // The default of -1 makes a missing key fail instead of passing for 0.
            Assert.Equal((0, 0), (Preferences.GetInt("Game_Sound_On", -1), Preferences.GetInt("Game_Music_On", -1)));
            second.Sound.SoundOnOff(true);
            Assert.Equal(1, Preferences.GetInt("Game_Sound_On", -1));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
