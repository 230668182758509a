/*
 * Spawns the player and props from their prefabs, steps the engine in frames of 0.02 s and reads
 * what was played from the effect pool. Started finds a sound's key by matching the source's clip
 * against the effect table, and FreeAll empties the pool before an action so that earlier sounds
 * are not counted. Only sources still in use are seen, so a check has to come before the sound it
 * looks for has ended.
 */
using System.Numerics;
using Updraft.Game.Audio;
using Updraft.Game.Core;
using Updraft.Game.Data.Assets;
using Updraft.Game.Player;
using Updraft.Platform.Core;
using Updraft.Platform.Physics;
using Object = Updraft.Platform.Core.Object;

namespace Updraft.Game.Tests.Audio;

/// <summary>The real character and props from their templates make their sounds where the game does things.</summary>
public sealed class GameSoundsTests : AudioGameTest
{
    private const string Props = "Assets/BundleAssets/GamePlay/Props/";

    public GameSoundsTests()
    {
        CommonDataManager.Override = 0f;
        InputManager.Inst._mouseDownWordPos = 0f;
        InputManager.Inst._currentMouseUiPosX = 0f;
    }

    private static void Steps(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(0.02f);
    }

    private static GameObject Place(string path, Vector3 position)
    {
        var template = ResourcesManager.GetAsset<GameObject>(path);
        Assert.NotNull(template);
        return Object.Instantiate(template!, position, Quaternion.Identity);
    }

    private static CharacterController Character(Vector3 position)
    {
        var go = Place("Assets/BundleAssets/GamePlay/Player.prefab", position);
        // A frame of zero length lets the new components start without any time passing.
        Engine.Frame(0f);
        return go.GetComponent<CharacterController>()!;
    }

    /// <summary>Keys and pitches of the effects in use.</summary>
    private List<(string key, float pitch)> Started()
        => Manager.sourcesUseingPool.Select(s => (Effects.clips.First(p => p.clip == s.clip).key, s.pitch)).ToList();

    /// <summary>Frees every effect source, so what starts next is all that is in use.</summary>
    private void FreeAll()
    {
        // Recycling removes the source from this list, so the loop walks a copy.
        foreach (var s in Manager.sourcesUseingPool.ToArray()) Manager.RecycleAudio(s);
    }

    [Fact]
    public void Landing_bounces_pick_ups_climb_in_pitch_and_every_prop_leaves_its_sound()
    {
        var floor = new GameObject("Floor") { layer = Layers.Ground };
        // The box is 1 high and centred at -0.5, which puts its top at y = 0; the character drops
        // onto it from 1.5.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().size = new Vector2(40f, 1f);
        var c = Character(new Vector3(0f, 1.5f, 0f));
        FreeAll();
        // Stops at the first frame with a sound, within 60 steps or 1.2 s, so that the exact
        // comparison below sees one landing only.
        for (int i = 0; i < 60 && Started().Count == 0; i++) Steps(1);
        Assert.Equal([(SoundKeys.Bounce, 1f)], Started());

        // Without gravity the character does not fall back to the floor, where another bounce
        // would add its own sound.
        Physics2D.gravity = Vector2.Zero;
        (string prefab, string[] keys)[] props =
        [
            ("JumpProp.prefab", [SoundKeys.JumpPoint]),
            ("ThrustProp.prefab", [SoundKeys.RocketStart]),
            ("EndThrustProp.prefab", [SoundKeys.RocketEnd]),
            ("DoubleProp.prefab", [SoundKeys.DoubleScore]),
            ("JumpProp.prefab", [SoundKeys.JumpPoint]),
        ];
        var chimes = new List<float>();
        foreach (var (prefab, keys) in props)
        {
            FreeAll();
            // Placed where the character is now, so they touch however far it has drifted since
            // the last prop.
            Place(Props + prefab, c.transform.position);
            Steps(2); // the contact, then the effect's first frame
            var started = Started();
            foreach (var k in keys) Assert.Contains(started, s => s.key == k);
            chimes.AddRange(started.Where(s => s.key == SoundKeys.PickUp).Select(s => s.pitch));
        }
        // Jump points and rockets score: the chime climbs a scale step with each.
        float[] expected = [1f, MathF.Pow(2, 2 / 12f), MathF.Pow(2, 4 / 12f)];
        // Five props give three chimes, from the two jump points and the rocket between them. They
        // are 0, 2 and 4 semitones up, pitches of about 1, 1.122 and 1.260.
        Assert.Equal(expected.Length, chimes.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], chimes[i], 4);

        FreeAll();
        c.Kill();
        Assert.Equal([(SoundKeys.Death, 1f)], Started());
    }

    [Fact]
    public void The_hook_sounds_when_fired_and_when_it_catches_a_target()
    {
        Physics2D.gravity = Vector2.Zero;
        var c = Character(new Vector3(0f, 0f, 0f));
        Place(Props + "HookTarget.prefab", new Vector3(0f, 6f, 0f));
        FreeAll();
        c.ShootHook();
        Assert.Equal([(SoundKeys.HookFire, 1f)], Started());
        // Waits at most 100 steps, or 2 s, for the hook to leave the shooting state; the next
        // check then tells a catch from any other outcome.
        for (int i = 0; i < 100 && c.hookController!.hookState == HookController.HookStates.shooting; i++) Steps(1);
        Assert.Equal(HookController.HookStates.going, c.hookController!.hookState);
        // The firing sound may still hold a source here, so the catch is looked for among the
        // sounds and not compared as the whole list.
        Assert.Contains((SoundKeys.HookCatch, 1f), Started());
    }
}
