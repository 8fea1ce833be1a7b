/*
 * Runs particle emitters in steps of a quarter second and checks live counts, stopping and
 * restarting, the drawn quad, allocations and loading from a scene document. The constructor fixes
 * the screen size, registers the particle components and makes the runtime's fixed step equal to
 * Step. Emitter builds a configured system, and Counts advances the runtime and notes the live
 * count after each step. The expected numbers depend on this step length, so changing Step means
 * working them out again.
 */
using System.Numerics;
using Tolvi.Engine.Animation;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Particles;
using Tolvi.Engine.Rendering;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Particles;

public class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// A quarter is exact in binary, so four steps add up to exactly one second and births and
    /// deaths fall on step borders without rounding.
    /// </summary>
    private const float Step = 0.25f;

    public ParticleSystemTests()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        ParticleComponents.Register();
        Runtime.FixedDeltaTime = Step;
    }

    private static ParticleSystem Emitter(Action<ParticleSystem> setUp)
    {
        var go = new SceneObject("Effect");
        // Kept inactive until setUp has run, so the system starts with its final settings and not
        // with the defaults.
        go.SetActive(false);
        var system = go.AddComponent<ParticleSystem>();
        system.Texture = Texture2D.WhiteTexture;
        // Particles stand still and have a texture unless setUp says otherwise.
        system.StartSpeed = new ParticleRange(0, 0);
        setUp(system);
        go.SetActive(true);
        return system;
    }

    /// <summary>
    /// Steps the whole runtime, so other live systems advance as well as the one being counted.
    /// </summary>
    private List<int> Counts(ParticleSystem system, int frames)
    {
        var counts = new List<int>();
        for (var i = 0; i < frames; i++)
        {
            Runtime.Step(Step);
            counts.Add(system.ParticleCount);
        }
        return counts;
    }

    /// <summary>
    /// Each case holds a name, a set-up and the count after each step. In the burst case 5
    /// particles live 0.6 s, so they are seen for three steps; the 2 born at 0.5 s make 7, then 2
    /// remain when the first 5 die, and the next cycle adds 5 for 7 again. In the capped case 8 a
    /// second gives 2 a step until the limit of 5.
    /// </summary>
    public static TheoryData<string, Action<ParticleSystem>, int[]> CountCases => new()
    {
        // Four a second living one second: one more each quarter until four live at once.
        { "steady rate", s => (s.RateOverTime, s.StartLifetime) = (4, new ParticleRange(1, 1)), [1, 2, 3, 4, 4, 4, 4, 4] },
        { "one cycle", s => (s.RateOverTime, s.StartLifetime, s.Looping, s.Duration) = (4, new ParticleRange(1, 1), false, 1), [1, 2, 3, 4, 3, 2, 1, 0] },
        { "start delay", s => (s.RateOverTime, s.StartLifetime, s.StartDelay) = (4, new ParticleRange(1, 1), 0.5f), [0, 0, 1, 2, 3, 4, 4] },
        {
            "bursts each cycle",
            s => (s.RateOverTime, s.StartLifetime, s.Duration, s.Bursts) = (0, new ParticleRange(0.6f, 0.6f), 1, [new ParticleBurst { Time = 0, Count = 5 }, new ParticleBurst { Time = 0.5f, Count = 2 }]),
            [5, 5, 7, 2, 7, 5, 7]
        },
        { "capped", s => (s.RateOverTime, s.StartLifetime, s.MaxParticles) = (8, new ParticleRange(10, 10), 5), [2, 4, 5, 5] },
    };

    [Theory]
    [MemberData(nameof(CountCases))]
    public void Live_particles_follow_rate_bursts_cycles_and_lifetimes(string why, Action<ParticleSystem> setUp, int[] expected)
    {
        var system = Emitter(setUp);

        // The counts in the message come from a new emitter, because counting has already advanced
        // the first one.
        Assert.True(expected.SequenceEqual(Counts(system, expected.Length)), $"{why}: {string.Join(", ", Counts(Emitter(setUp), expected.Length))}");
    }

    [Fact]
    public void Stop_lets_particles_finish_clear_removes_them_and_play_starts_again()
    {
        var system = Emitter(s => (s.RateOverTime, s.StartLifetime) = (4, new ParticleRange(1, 1)));
        Counts(system, 4);

        // Emission ends but the four live particles go on, one dying each step. IsPlaying stays
        // true while any are left, and clearing them ends it.
        system.Stop();
        Assert.Equal([3, 2], Counts(system, 2));
        Assert.True(system.IsPlaying);
        system.Clear();
        Assert.False(system.IsPlaying);
        Assert.Equal([0], Counts(system, 1));

        system.Play();
        Assert.Equal([1], Counts(system, 1));
        Assert.True(system.IsEmitting);
    }

    [Fact]
    public void Particles_are_drawn_in_the_world_moved_by_speed_and_gravity_and_shaded_over_their_life()
    {
        new SceneObject("Camera").AddComponent<Camera>();
        var system = Emitter(s =>
        {
            (s.RateOverTime, s.StartLifetime, s.Duration, s.Looping) = (0, new ParticleRange(1, 1), 10, false);
            s.Bursts = [new ParticleBurst { Count = 1 }];
            // With an angle of 0 the cone sends the particle straight along the emitter's up, so
            // its path is known exactly.
            s.Shape = ParticleShape.Cone;
            s.ShapeAngle = 0;
            s.StartSpeed = new ParticleRange { Constant = 4 };
            s.Gravity = new Vector2(0, -8);
            s.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            s.ColorOverLifetime = new ParticleGradient { Keys = [new ParticleColorKey { Time = 0, Color = Color.White }, new ParticleColorKey { Time = 1, Color = new Color(1, 0, 0, 0) }] };
        });
        // Turned a quarter left, the emitter's up points along −x.
        system.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The particle is born in the first step and moves in the next two, so it is 0.5 s old
        // when drawn.
        Counts(system, 3);
        var list = new DrawList();
        Runtime.Render(list);

        // Two quarters after its burst, half its life gone: 2 units left, and down 0.5 + 1 (falling at 2, then 4 a second).
        var batch = Assert.Single(list.Batches);
        // One quad is two triangles, six indices.
        Assert.Equal(6, batch.IndexCount);
        var vertices = list.Vertices;
        var centre = (vertices[0].Position + vertices[2].Position) / 2;
        // The camera's default view is 10 units high on 960 px, which makes 96 px a unit.
        var pixels = 960 / 10f;
        Assert.Equal(270 - 2 * pixels, centre.X, 3);
        // Gravity pulls down the world's y, whatever way the emitter is turned. Each step changes
        // the speed before it moves the particle, which gives 1.5 units where a continuous fall, 8
        // × 0.5² / 2, would give 1.
        Assert.Equal(480 - 1.5f * pixels, centre.Y, 3);
        // The size curve runs from 1 to 0 and is at 0.5 halfway through the life.
        Assert.Equal(pixels * 0.5f, vertices[2].Position.X - vertices[0].Position.X, 3);
        // Halfway from white to a clear red, green, blue and alpha are each at 0.5, which rounds
        // to 128.
        Assert.Equal(new Color32(255, 128, 128, 128), vertices[0].Color);
    }

    [Fact]
    public void Simulating_a_thousand_live_particles_allocates_nothing()
    {
        // 4000 a second is 1000 in one step, so the first step already fills the limit.
        var system = Emitter(s => (s.RateOverTime, s.StartLifetime, s.MaxParticles, s.Shape, s.Gravity) = (4000, new ParticleRange(2, 2), 1000, ParticleShape.Circle, new Vector2(0, -1)));
        // Warms up for 2 s, one whole lifetime, so that storage has grown and particles are being
        // replaced before the measuring starts.
        for (var i = 0; i < 8; i++)
            system.Simulate(Step);
        Assert.Equal(1000, system.ParticleCount);

        // Counts this thread's allocations alone, so tests running in parallel do not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            system.Simulate(1 / 60f);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Knows a single texture key and throws for any other key or type.
    /// </summary>
    private sealed class OneTexture : IAssetResolver
    {
        public object Resolve(string key, Type type) => key == "Assets/Art/Star.png" && type == typeof(Texture2D)
            ? Texture2D.WhiteTexture
            : throw new AssetResolveException($"no asset '{key}'");
    }

    [Fact]
    public void Documents_author_emitters_and_a_faulty_one_is_reported_while_the_rest_loads()
    {
        Assets.Resolver = new OneTexture();
        // Sparks is complete, Bare has no texture or sprite, and Backwards has a key at 0.8 before
        // one at 0.2. After stands last to show that loading went on past the faulty ones.
        const string json = """
            { "objects": [
              { "name": "Sparks", "components": [ { "type": "ParticleSystem", "fields": {
                  "Texture": { "asset": "Assets/Art/Star.png" }, "RateOverTime": 0, "Looping": false, "Duration": 1,
                  "StartLifetime": { "Min": 1, "Max": 2 }, "StartSize": { "Constant": 0.5 }, "StartColor": { "Constant": "#FFD040FF" },
                  "Bursts": [ { "Time": 0, "Count": 12 } ], "Shape": "Circle", "ShapeRadius": 0.5, "Gravity": [0, -2],
                  "SizeOverLifetime": { "Keys": [ { "Time": 0, "Value": 1, "OutTangent": -0.8 }, { "Time": 1, "Value": 0.2, "InTangent": -0.8 } ] } } } ] },
              { "name": "Bare", "components": [ { "type": "ParticleSystem", "fields": { "RateOverTime": 5 } } ] },
              { "name": "Backwards", "components": [ { "type": "ParticleSystem", "fields": {
                  "Texture": { "asset": "Assets/Art/Star.png" }, "SizeOverLifetime": { "Keys": [ { "Time": 0.8, "Value": 1 }, { "Time": 0.2, "Value": 0 } ] } } } ] },
              { "name": "After" } ] }
            """;
        SceneManager.LoadScene(SceneDocument.Parse(json, "Effects.scene.json"));
        Frame();
        Frame();

        var sparks = SceneManager.Find("Sparks")!.GetComponent<ParticleSystem>()!;
        // The rate is 0, so the burst of 12 is the whole count, and none dies before a second has
        // passed.
        Assert.Equal(12, sparks.ParticleCount);
        // The hex bytes FF, D0 and 40 are 255, 208 and 64; a constant is read back here as the
        // range's minimum.
        Assert.Equal(new Color(1, 208 / 255f, 64 / 255f), sparks.StartColor.Min);
        Assert.NotNull(SceneManager.Find("After"));
        var errors = LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        // One error for each faulty component, naming the scene file and the component's place,
        // with indexes from zero.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("Effects.scene.json", e));
        var bare = Assert.Single(errors, e => e.Contains("objects[1].components[0]"));
        Assert.Contains("needs a \"Texture\" or a \"Sprite\"", bare);
        var backwards = Assert.Single(errors, e => e.Contains("objects[2].components[0]"));
        Assert.Contains("the keys are not in time order (0.2, 0.8 once sorted)", backwards);
    }
}
