/*
 * Exercises physics, particles, audio, culling and animation through their Lua bindings. The
 * constructor registers the component types and names the layers before it starts the scripts.
 * Most tests set up objects in C#, pass them in as globals and put the assertions inside the Lua
 * chunks, where a failed assert surfaces as an exception in RunChunk. Runtime.Step between chunks
 * advances the engine, and values needed by a later chunk are kept in globals because locals end
 * with their chunk.
 */
using System.Numerics;
using Tolvi.Engine.Animation;
using Tolvi.Engine.Audio;
using Tolvi.Engine.Core;
using Tolvi.Engine.Particles;
using Tolvi.Engine.Physics;
using Tolvi.Engine.Rendering;
using Tolvi.TestKit;

namespace Tolvi.Tests.ScriptHost;

/// <summary>The engine's world facilities as scripts use them.</summary>
public sealed class WorldBindingTests : ScriptHostTest
{
    public WorldBindingTests()
    {
        PhysicsComponents.Register();
        AnimationComponents.Register();
        ParticleComponents.Register();
        AudioComponents.Register();
        // A layer's number is its place in this list, so Tile is 3 and its mask is 1 << 3 = 8.
        PhysicsLayers.Current.Configure(["Default", "IgnoreRaycast", "UI", "Tile"]);
        StartScripts();
    }

    [Fact]
    public void Scripts_cast_rays_and_read_the_hit_records()
    {
        // The scripts reach this camera as Camera.Main, and its Z of -10 gives the distance of 10
        // to the tile at Z 0.
        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        Lua.SetGlobal("tile", new SceneObject("Tile"));
        // The box is 2 wide around X 3, so its left side is at X 2: distance 2, fraction 2 / 10 =
        // 0.2 and a normal pointing to -X. The unknown name Nope adds nothing to the mask, and
        // mask 1 covers Default alone, so that ray misses. Physics3D does not see the 2D collider,
        // and ~2 leaves out bit 1, IgnoreRaycast.
        Lua.RunChunk("""
            tile.Layer = LayerMask.NameToLayer("Tile")
            tile.Transform.Position = Vector3.New(3, 0, 0)
            local box = tile:AddComponent("BoxCollider2D")
            box.Size = Vector2.New(2, 2)
            local mask = LayerMask.GetMask({ "Tile", "Nope" })
            assert(mask == 8 and LayerMask.LayerToName(3) == "Tile")
            local hit = Physics2D.Raycast(Vector2.New(0, 0), Vector2.New(1, 0), 10, mask)
            assert(hit.Collider == box)
            assert(hit.Distance == 2 and math.abs(hit.Fraction - 0.2) < 1e-6 and hit.Normal.X == -1)
            assert(Physics2D.Raycast(Vector2.New(0, 0), Vector2.New(1, 0), 10, 1).Collider == nil)
            local ray = Camera.Main:ScreenPointToRay(Camera.Main:WorldToScreenPoint(Vector3.New(3.5, 0.5, 0)))
            local through = Physics2D.GetRayIntersection(ray)
            assert(through.Collider == box and through.Distance == 10 and through.Point.X == 3.5)
            assert(Physics3D.Raycast(ray).Collider == nil and Physics3D.DefaultRaycastLayers == ~2)
            """, "physics");
    }

    [Fact]
    public void Scripts_play_stop_and_clear_particle_systems()
    {
        var effect = new SceneObject("Effect");
        effect.AddComponent<ParticleSystem>().Texture = Texture2D.WhiteTexture;
        Lua.SetGlobal("effect", effect);
        // The system plays as soon as it is added but holds no particles until a frame has run.
        Lua.RunChunk("""
            local sparks = effect:GetComponent("ParticleSystem")
            assert(sparks.IsPlaying and sparks.IsEmitting and sparks.ParticleCount == 0)
            sparks.RateOverTime = 100
            """, "particles");
        Runtime.Step(0.1f);
        // Stop ends the emission while living particles keep the system playing; Clear removes
        // them, and with nothing left it no longer plays.
        Lua.RunChunk("""
            local sparks = effect:GetComponent("ParticleSystem")
            assert(sparks.ParticleCount > 0)
            sparks:Stop()
            assert(sparks.IsPlaying and not sparks.IsEmitting)
            sparks:Clear()
            assert(not sparks.IsPlaying and sparks.ParticleCount == 0)
            sparks:Play()
            assert(sparks.IsEmitting)
            """, "particles");
    }

    [Fact]
    public void Scripts_play_sources_until_the_clip_ends_and_set_the_listener()
    {
        var wav = WavFile.Silence(0.1f);
        Lua.SetGlobal("clip", new AudioClip(wav, "wav", "beep"));
        Lua.SetGlobal("speaker", new SceneObject("Speaker"));
        // The source is a global so that the chunk after the two steps can ask it again.
        Lua.RunChunk("""
            source = speaker:AddComponent("AudioSource")
            source.Clip = clip
            source:Play()
            assert(source.IsPlaying and source.Time == 0)
            AudioListener.Volume = 0.25
            AudioListener.Mute = true
            assert(AudioListener.Volume == 0.25 and AudioListener.Mute)
            """, "audio");
        // The steps add up to 0.11 s, just past the end of the 0.1 s clip.
        Runtime.Step(0.05f);
        Runtime.Step(0.06f);
        Lua.RunChunk("assert(not source.IsPlaying, 'a clip of 0.1 s still plays after 0.11 s')", "audio");
    }

    [Fact]
    public void Scripts_hear_which_spheres_come_into_view()
    {
        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        // The view reaches 5 units up and down from the origin, so the sphere there is seen and
        // the one at X 100 is far outside.
        camera.AddComponent<Camera>().OrthographicSize = 5;
        Lua.RunChunk("""
            group = CullingGroup.New()
            group:SetBoundingSpheres({ BoundingSphere.New(Vector3.New(0, 0, 0), 1), BoundingSphere.New(Vector3.New(100, 0, 0), 1) })
            seen = {}
            group.OnStateChanged = function(e) seen[#seen + 1] = e.Index .. tostring(e.HasBecomeVisible) end
            """, "culling");
        Runtime.Step(0.02f);
        // One report arrives, for the sphere that came into view; the other started out of view
        // and did not change. Indexes count from 0 here, unlike Lua's own tables, and a disposed
        // group reports nothing visible.
        Lua.RunChunk("""
            assert(#seen == 1 and seen[1] == "0true", table.concat(seen, ","))
            assert(group:IsVisible(0) and not group:IsVisible(1) and group.Count == 2)
            group:Dispose()
            assert(group.IsDisposed and not group:IsVisible(0))
            """, "culling");
    }

    [Fact]
    public void Scripts_evaluate_curves_and_drive_animators()
    {
        var star = new SceneObject("Star");
        var animator = star.AddComponent<Animator>();
        // The curve takes the X scale from 1 to 2 over one second, so the scale at time t is 1 +
        // t.
        animator.Clips = [new AnimationClip { Name = "Grow", Curves = [new AnimationCurveBinding { Property = AnimatedProperty.ScaleX, Curve = AnimationCurve.Linear(0, 1, 1, 2) }] }];
        animator.States = [new AnimatorState { Name = "Still" }, new AnimatorState { Name = "Grow", Clip = "Grow" }];
        animator.States[0].Transitions.Add(new AnimatorTransition { To = "Grow", Trigger = "Go" });
        Lua.SetGlobal("star", star);
        Runtime.Step(0.02f);
        // PingPong mirrors time past the last key, so 1.5 reads as 0.5 and gives 1, halfway
        // between 0 and 2. Keys counts from 1, which makes Keys[2] the second key.
        Lua.RunChunk("""
            local curve = AnimationCurve.New()
            curve:AddKey(0, 0)
            curve:AddKey(1, 2)
            curve.PostWrapMode = WrapMode.PingPong
            assert(curve:Evaluate(0.5) == 1 and curve:Evaluate(1.5) == 1 and curve.Length == 2 and curve.Keys[2].Value == 2)
            assert(AnimationCurve.Linear(0, 0, 2, 4):Evaluate(1) == 2)
            local animator = star:GetComponent("Animator")
            assert(animator.CurrentStateName == "Still")
            animator:SetTrigger("Go")
            assert(animator:IsTriggerSet("Go"))
            """, "animation");
        // The first of these frames takes the transition to Grow and the second moves the clip on
        // by 0.25 s, so the normalised time is 0.25 and not 0.5, and the X scale is 1.25.
        Runtime.Step(0.25f);
        Runtime.Step(0.25f);
        // Play answers whether the state exists, so an unknown name gives false rather than an
        // error.
        Lua.RunChunk("""
            local animator = star:GetComponent("Animator")
            assert(animator.CurrentStateName == "Grow" and math.abs(animator.NormalizedTime - 0.25) < 1e-4)
            assert(math.abs(star.Transform.LocalScale.X - 1.25) < 1e-4)
            assert(animator:Play("Still") and not animator:Play("Nowhere"))
            """, "animation");
    }
}
