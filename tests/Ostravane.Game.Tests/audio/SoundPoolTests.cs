/*
 * Exercises the sound pool on a headless audio backend: which voice a spawned sound takes, how it
 * is mixed, and when a cue is dropped. Each test case gets its own GameScope, whose audio service
 * supplies the device and the two mixer groups that Pool() wires into a fresh SoundPool. The tests
 * then call cue methods, advance the world by frames or fixed steps, and read the pool's sources,
 * its current index and the device's voice count.
 */
using System.Numerics;
using Ostravane.Platform;

namespace Ostravane.Game.Tests;

public sealed class SoundPoolTests : IDisposable
{
    readonly GameScope scope = new();
    readonly AudioMixerGroup fx, menu;
    readonly HeadlessAudio device;

    public SoundPoolTests()
    {
        var audio = scope.World.Service<AudioService>();
        device = (HeadlessAudio)audio.Backend;
        fx = audio.Mixer.AddGroup("Effects");
        menu = audio.Mixer.AddGroup("Menu");
    }

    public void Dispose() => scope.Dispose();

    SoundPool Pool(int size = 8)
    {
        // The object starts inactive so that the size, groups and clips are all in place before
        // SetActive(true) brings the pool to life.
        var go = new GameObject("Pool", active: false);
        var pool = go.AddComponent<SoundPool>();
        pool.poolSize = size;
        pool.fxGroup = fx;
        pool.menuGroup = menu;
        pool.hackingSound = AudioClip.Silence("hacking", 1.5f);
        pool.selectSound = AudioClip.Silence("select", 0.2f);
        pool.reloadSound = AudioClip.Silence("reload", 0.8f);
        pool.specialActivateSound = AudioClip.Silence("activate", 0.8f);
        pool.abilityFull = AudioClip.Silence("ability", 0.8f);
        go.SetActive(true);
        return pool;
    }

    static AudioClip Clip(int n) => AudioClip.Silence("clip" + n, 2f);

    [Fact]
    public void VoicesAreReusedStrictlyInTurnAndTheNinthCutsOffTheFirst()
    {
        var pool = Pool(8);
        Assert.Same(pool, SoundPool.instance);
        Assert.Equal(8, pool.audioSources.Length);

        // Nine sounds on eight voices: i = 8 wraps round to voice 0, so current ends at 1, the
        // voice due next.
        for (int i = 0; i < 9; i++) pool.SpawnSound(new Vector3(i, 0, 0), Clip(i), true, false);
        scope.Frames(1);

        Assert.Equal(1, pool.current);
        Assert.Equal("clip8", pool.audioSources[0].Clip!.Name);
        Assert.Equal(new Vector3(8, 0, 0), pool.transforms[0].Position);
        for (int i = 1; i < 8; i++) Assert.Equal("clip" + i, pool.audioSources[i].Clip!.Name);
        Assert.All(pool.audioSources, v => Assert.True(v.IsPlaying));
        Assert.Equal(8, device.VoiceCount); // clip0 no longer sounds anywhere
    }

    [Fact]
    public void ASecondPoolStaysIdleAndMakesNoVoices()
    {
        var first = Pool(4);
        var second = Pool(4);
        Assert.Same(first, SoundPool.instance);
        Assert.Empty(second.audioSources);
        second.SpawnSound(Vector3.Zero, Clip(0), false, false); // harmless
        Assert.Equal(0, device.VoiceCount);
    }

    [Theory]
    [InlineData(GameSetup.LocalPlayers.One, true, false, SoundPool.SpatialSoundBlend)]
    [InlineData(GameSetup.LocalPlayers.Two, true, false, 0f)]
    [InlineData(GameSetup.LocalPlayers.One, false, true, 0f)]
    public void SpatialBlendAndGroupFollowTheFlagsAndTheSharedScreen(GameSetup.LocalPlayers players, bool spacial, bool menuSound, float blend)
    {
        // The blend depends on this static, so it is set before the sound is spawned.
        GameSetup.localPlayers = players;
        var pool = Pool();
        pool.SpawnSound(Vector3.One, Clip(1), spacial, menuSound);
        Assert.Equal(blend, pool.audioSources[0].SpatialBlend);
        Assert.Same(menuSound ? menu : fx, pool.audioSources[0].OutputGroup);
    }

    [Fact]
    public void RateLimitedCuesShareOneSecondOfRealTime()
    {
        var pool = Pool();
        pool.ReloadWeapon();
        // The reload cue took voice 0 and moved current to 1. After 25 * 0.02 = 0.5 s the next cue
        // still falls within the shared second and is dropped, so current stays at 1.
        scope.World.Run(25, 0.02f); // 0.5 s
        pool.SpecialActivate();
        Assert.Equal(1, pool.current);

        // The limit runs on real time: a paused game does not hold the next cue back.
        scope.World.Time.TimeScale = 0f;
        // 26 more steps make 51 * 0.02 = 1.02 s of real time, just past the limit.
        scope.World.Run(26, 0.02f);
        pool.AbilityFull();
        Assert.Equal(2, pool.current);
        Assert.Equal("ability", pool.audioSources[1].Clip!.Name);
        Assert.Same(menu, pool.audioSources[1].OutputGroup);
        Assert.Equal(0f, pool.audioSources[1].SpatialBlend);
    }

    [Fact]
    public void HackingNeverRestartsItselfWhileItPlays()
    {
        var pool = Pool();
        var source = pool.menuAudioSource!;
        pool.Hacking();
        scope.World.Run(25, 0.02f);
        pool.Hacking();
        // A restart would have put the playhead back to 0; about 0.5 s shows that the second call
        // left the clip running.
        Assert.InRange(source.Time, 0.4f, 0.6f);

        // 0.5 s + 60 * 0.02 = 1.7 s, longer than the 1.5 s clip.
        scope.World.Run(60, 0.02f); // played out
        Assert.False(source.IsPlaying);
        pool.Hacking();
        Assert.True(source.IsPlaying);

        // A menu click cuts it off at once.
        pool.MenuSelect();
        Assert.Equal("select", source.Clip!.Name);
        Assert.Equal(0, pool.current); // menu cues never take a pool voice
    }
}
