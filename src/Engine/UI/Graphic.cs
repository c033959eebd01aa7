using Gumbop.Engine.Rendering;
using Vec2 = System.Numerics.Vector2;

namespace Gumbop.Engine.UI
{
    /// <summary>Base of the UI components, so templates can ask for any of them by one type.</summary>
    public abstract class UIBehaviour : MonoBehaviour
    {
        public bool IsActive() => isActiveAndEnabled;
    }

    /// <summary>
    /// Something drawn on a canvas: a colour, whether pointer raycasts hit it, and the quads it
    /// emits. Drawing and hit testing both follow the canvas pass's order, so what is drawn last
    /// is what the pointer hits first.
    /// </summary>
    public abstract class Graphic : UIBehaviour, IColorTarget
    {
        [SerializeField] private Color colorValue = Color.white;
        public bool raycastTarget = true;
        /// <summary>Extra space around the rectangle that still counts as a hit (left, bottom, right, top).</summary>
        public Vector4 raycastPadding;

        public virtual Color color { get => colorValue; set => colorValue = value; }

        public RectTransform? rectTransform => transform as RectTransform;

        public Canvas? canvas
        {
            get
            {
                for (Transform? t = transform; t != null; t = t.parent)
                {
                    var c = t.gameObject.GetComponent<Canvas>();
                    if (c != null && c.enabled) return c;
                }
                return null;
            }
        }

        /// <summary>Fades the colour's alpha over <paramref name="duration"/> seconds (unscaled when asked).</summary>
        public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
            GraphicFades.Start(this, new Color(color.r, color.g, color.b, alpha), duration, ignoreTimeScale);

        public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) =>
            GraphicFades.Start(this, useAlpha ? target : new Color(target.r, target.g, target.b, color.a), duration, ignoreTimeScale);

        public virtual void SetAllDirty() { }
        public virtual void SetVerticesDirty() { }
        public virtual void SetLayoutDirty() { }

        /// <summary>Emits the graphic's quads. <paramref name="toWindow"/> maps its local space to window pixels.</summary>
        internal abstract void Populate(DrawList list, in Affine toWindow, float alpha);

        /// <summary>Size wanted by layout and fitters; -1 where the graphic has no opinion.</summary>
        public virtual float preferredWidth => -1;
        public virtual float preferredHeight => -1;

        internal Rgba32 Tint(float alpha, Color extra)
        {
            Color c = color;
            return Rgba32.FromFloats(c.r * extra.r, c.g * extra.g, c.b * extra.b, c.a * extra.a * alpha);
        }

        /// <summary>Whether a window-pixel point lies inside the rectangle (plus padding).</summary>
        internal virtual bool Hit(Vec2 window, in Affine toWindow)
        {
            var rt = rectTransform;
            if (rt == null) return false;
            Rect r = rt.rect;
            var inv = toWindow.Inverse();
            Vec2 local = inv.Apply(window.X, window.Y);
            return local.X >= r.xMin - raycastPadding.x && local.X <= r.xMax + raycastPadding.z
                && local.Y >= r.yMin - raycastPadding.y && local.Y <= r.yMax + raycastPadding.w;
        }

        /// <summary>Color modulation from a selectable's transition (pressed tint), if any.</summary>
        internal Color transitionTint = Color.white;

        /// <summary>The tint a button or slider currently lays over this graphic (white when none).</summary>
        public Color TransitionTint => transitionTint;

        /// <summary>Emits a rectangle of local space with a part of a texture (UV 0..1 over the source).</summary>
        internal static void Quad(DrawList list, in Affine m, Texture2D? texture, System.Numerics.Vector4 source,
            float x0, float y0, float x1, float y1, Rgba32 color, bool noMipmaps = false)
        {
            // Local space is y-up: (x0, y1) is the top-left corner.
            list.AddQuad(texture, source, m.Apply(x0, y1), m.Apply(x1, y1), m.Apply(x1, y0), m.Apply(x0, y0), color, noMipmaps);
        }
    }

    /// <summary>A graphic that masks (RectMask2D, Mask) can clip.</summary>
    public abstract class MaskableGraphic : Graphic
    {
        public bool maskable = true;
    }

    /// <summary>Clips every graphic below it to its rectangle.</summary>
    public class RectMask2D : UIBehaviour
    {
        public Vector4 padding;
        public RectTransform? rectTransform => transform as RectTransform;
    }

    /// <summary>Clips its children to its rectangle; its own image shows unless hidden.</summary>
    public class Mask : UIBehaviour
    {
        public bool showMaskGraphic = true;
        public RectTransform? rectTransform => transform as RectTransform;
    }
}
