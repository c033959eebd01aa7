/*
 * Blends graphics from their present colour to a target one: Start queues one fade per graphic,
 * and Step advances them all, removing those that finish or lose their target.
 */
using Gumbop.Engine.Rendering;

namespace Gumbop.Engine.UI
{
    /// <summary>Colour fades started by <see cref="Graphic.CrossFadeAlpha"/>, stepped once a frame.</summary>
    internal static class GraphicFades
    {
        private sealed class Fade
        {
            public Graphic Target = null!;
            public Color From, To;
            public float Duration, Elapsed;
            public bool Unscaled;
        }

        private static readonly List<Fade> fades = new();

        public static void Start(Graphic g, Color to, float duration, bool unscaled)
        {
            // Dropped even for an instant change, or the older fade would overwrite the new colour
            // at the next Step.
            fades.RemoveAll(f => ReferenceEquals(f.Target, g));
            if (duration <= 0) { g.color = to; return; }
            fades.Add(new Fade { Target = g, From = g.color, To = to, Duration = duration, Unscaled = unscaled });
        }

        public static void ResetAll() => fades.Clear();

        public static void Step()
        {
            // Runs backwards so that RemoveAt does not skip an entry.
            for (int i = fades.Count - 1; i >= 0; i--)
            {
                var f = fades[i];
                if (f.Target == null) { fades.RemoveAt(i); continue; }
                f.Elapsed += f.Unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
                float t = Math.Clamp(f.Elapsed / f.Duration, 0f, 1f);
                f.Target.color = Color.Lerp(f.From, f.To, t);
                if (t >= 1f) fades.RemoveAt(i);
            }
        }
    }
}
