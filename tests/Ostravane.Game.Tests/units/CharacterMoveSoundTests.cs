/*
 * Checks which engine clip a landed unit plays and how its pitch follows the speed. Each test
 * lands a unit, hangs a CharacterMoveSound on its current legs through Sound, and lets frames run
 * so that the component can pick a clip. The clips are silent, and tests tell them apart by name
 * alone.
 */
using System.Numerics;
using Ostravane.Platform;
using Legs = Ostravane.Game.CharacterSetup.Legs;
using Tops = Ostravane.Game.CharacterSetup.Tops;

namespace Ostravane.Game.Tests;

/// <summary>The engine loop of a unit: chosen by water and firing, following the unit's speed.</summary>
public class CharacterMoveSoundTests : IDisposable
{
    readonly UnitFixture f = new();

    /// <summary>
    /// 800 samples at 8000 per second last 0.1 s, much shorter than the test runs, so a source that
    /// is still playing must be looping or restarted.
    /// </summary>
    static AudioClip Clip(string name) => AudioClip.FromSamples(name, new float[800], 1, 8000);

    /// <summary>
    /// Call this after Land: it needs the mounted legs. The AudioSource is added first so that it
    /// is there for the sound component.
    /// </summary>
    CharacterMoveSound Sound(CharacterControl unit, bool waterClips)
    {
        var legs = unit.characterSetup!.iCharacterBase!.GetObject;
        legs.AddComponent<AudioSource>();
        var sound = legs.AddComponent<CharacterMoveSound>();
        sound.normalMoveSound = Clip("normal");
        sound.fireMoveSound = Clip("fire");
        if (waterClips)
        {
            sound.waterMoveSound = Clip("water");
            sound.waterFireSound = Clip("waterFire");
        }
        return sound;
    }

    /// <summary>
    /// The last row is the fallback: without water clips, a firing unit in water plays the dry fire
    /// clip.
    /// </summary>
    public static TheoryData<bool, bool, bool, string> Cases => new()
    {
        // in water, firing, the legs have water clips, the clip that plays
        { false, false, true, "normal" },
        { false, true, true, "fire" },
        { true, false, true, "water" },
        { true, true, true, "waterFire" },
        { true, true, false, "fire" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_loop_follows_water_and_firing(bool water, bool firing, bool waterClips, string expected)
    {
        WaterLevel.waterLevel = water ? 1f : WaterLevel.NoWater;
        var unit = f.Unit(player: true);
        f.Land(unit, Legs.Tank_Med, Tops.Canon, Vector3.Zero);
        var sound = Sound(unit, waterClips);
        // The two-second step outlasts the one-second run, so the unit is still at speed when the
        // pitch is read.
        UnitFixture.Script(unit).script = [new ScriptedControl.Step(2f, Vector3.UnitX, Vector3.UnitX, Fire: firing)];
        UnitFixture.Script(unit).RespawnInit();
        f.Seconds(1f);
        Assert.Equal(expected, sound.audioSource!.Clip!.Name);
        Assert.True(sound.audioSource.IsPlaying);
        // The speed drives the pitch: near full speed, near 1.
        Assert.InRange(sound.audioSource.Pitch, 0.8f, 1f);
        Assert.Equal(1f, sound.audioSource.SpatialBlend);
    }

    [Fact]
    public void A_standing_unit_is_silent_and_a_hidden_one_stops()
    {
        var unit = f.Unit(player: true);
        f.Land(unit, Legs.Biped_Med, Tops.Canon, Vector3.Zero);
        var sound = Sound(unit, waterClips: false);
        f.Seconds(2f);
        // Standing still lowers the pitch to almost zero; only hiding the renderers below stops
        // playback.
        Assert.InRange(sound.audioSource!.Pitch, 0f, 0.01f);
        foreach (var r in new List<Renderer>(CollectRenderers(unit))) r.Enabled = false;
        f.Frames(1);
        Assert.False(sound.audioSource.IsPlaying);
    }

    static List<Renderer> CollectRenderers(CharacterControl unit)
    {
        var list = new List<Renderer>();
        // Inactive children are included, so no renderer under the legs is left enabled.
        unit.characterSetup!.iCharacterBase!.GetObject.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    public void Dispose() => f.Dispose();
}
