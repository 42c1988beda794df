/*
 * Builds a fixed load for the render benchmarks, which call it once after creating their host and
 * then run 120 frames before measuring. The sprites stand still, the trail heads are carried round
 * by a small orbit component, and the particle systems emit by themselves.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Art;

namespace Benchmarks;

/// <summary>The scene both render benchmarks draw: 2,000 sprites, 20 trails, 10 particle systems of 200.</summary>
static class RenderEffectsScene
{
    sealed class Orbit : MonoBehaviour
    {
        public Vector3 centre;
        public float radius, speed, phase;
        protected override void Update()
        {
            // The angle comes from absolute time, so frame length does not alter the circle. At
            // speed 4 and radius 90 a head covers 360 units per second, and its half-second trail
            // about 180.
            float a = phase + Time.time * speed;
            transform.position = centre + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
        }
    }

    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 960f;
        cam.transform.position = new Vector3(0, 0, -10);

        string[] kinds = { "currency_coin", "currency_diamond", "fx_spark", "exp_orb", "number_ball", "avatar_idle_0", "hp", "gem" };
        var sprites = kinds.Select(GameSprites.Get).ToArray();
        var rng = new Random(5);
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("sprite");
            go.transform.position = new Vector3(rng.Next(-520, 520), rng.Next(-940, 940), 0);
            var s = sprites[i % sprites.Length];
            // Brings the longer side to 48 units and keeps the proportions: a 96 x 64 sprite gets
            // 0.5 and becomes 48 x 32.
            float k = 48f / MathF.Max(s.size.X, s.size.Y);
            go.transform.localScale = new Vector3(k, k, 1);
            go.AddComponent<SpriteRenderer>().sprite = s;
        }
        for (int i = 0; i < 20; i++)
        {
            var head = new GameObject("trail");
            var o = head.AddComponent<Orbit>();
            // Five columns by four rows: i = 7 is column 2, row 1, so its centre is (0, -300).
            o.centre = new Vector3(-400 + (i % 5) * 200, -700 + (i / 5) * 400, 0);
            o.radius = 90f; o.speed = 4f; o.phase = i;
            var t = head.AddComponent<TrailRenderer>();
            t.time = 0.5f; t.startWidth = 30f; t.endWidth = 0f; t.minVertexDistance = 2f;
            t.startColor = new Color(1, 0.9f, 0.4f, 0.9f); t.endColor = new Color(1, 0.3f, 0.1f, 0);
            t.sortingOrder = 1;
        }
        for (int i = 0; i < 10; i++)
        {
            var ps = new GameObject("particles").AddComponent<ParticleSystem>();
            ps.transform.position = new Vector3(-450 + i * 100, 0, 0);
            ps.main.startLifetime = 1f;
            // Emission at 400 per second fills this cap in about half a second, well inside the 1
            // second lifetime.
            ps.main.maxParticles = 200;
            ps.main.startSpeed = new MinMaxCurve(50f, 250f);
            ps.main.startSize = new MinMaxCurve(10f, 30f);
            ps.emission.rateOverTime = 400f; // the cap keeps 200 alive
            ps.colorOverLifetime.enabled = true;
            ps.sizeOverLifetime.enabled = true;
            ps.sortingOrder = 2;
        }
    }
}
