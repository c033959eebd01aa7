using Gumbop.Engine.Rendering;

namespace Gumbop.Engine.UI
{
    public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

    /// <summary>
    /// The root of a UI tree. A root canvas sizes its rectangle to the screen divided by the scale
    /// factor (set by a <see cref="CanvasScaler"/>) and places itself: in screen pixels for an
    /// overlay, or in front of its camera for a camera canvas, so pointer hits have world
    /// positions that gameplay can use. A nested canvas with <see cref="overrideSorting"/> draws
    /// in its own slot, above the rest when its order is higher (a drop-down's open list).
    /// </summary>
    public class Canvas : UIBehaviour
    {
        public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
        public Camera? worldCamera;
        public float planeDistance = 100f;
        public int sortingOrder;
        [SerializeField] private string sortingLayer = "Default";
        public bool overrideSorting;
        public float referencePixelsPerUnit = 100f;
        [SerializeField] private float scaleFactorValue = 1f;

        public string sortingLayerName
        {
            get => sortingLayer;
            set => sortingLayer = string.IsNullOrEmpty(value) ? "Default" : value;
        }

        public float scaleFactor
        {
            get => isRootCanvas ? scaleFactorValue : rootCanvas.scaleFactor;
            set => scaleFactorValue = value > 0 ? value : 1f;
        }

        public bool isRootCanvas => ParentCanvas() == null;

        public Canvas rootCanvas
        {
            get
            {
                Canvas c = this;
                for (Canvas? p = ParentCanvas(); p != null; p = p.ParentCanvas()) c = p;
                return c;
            }
        }

        /// <summary>Draws apart from its parent canvas: a root, or a nested canvas that overrides sorting.</summary>
        internal bool DrawsSeparately => isRootCanvas || overrideSorting;

        internal Canvas? ParentCanvas()
        {
            for (Transform? t = transform.parent; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return c;
            }
            return null;
        }

        public RectTransform? rectTransform => transform as RectTransform;

        /// <summary>The camera that converts screen points for this canvas (null for an overlay).</summary>
        internal Camera? EventCamera
        {
            get
            {
                var root = rootCanvas;
                if (root.renderMode == RenderMode.ScreenSpaceOverlay) return null;
                return root.worldCamera != null ? root.worldCamera : Camera.main;
            }
        }

        protected override void OnEnable()
        {
            base.OnEnable();
            UIRegistry.SetCanvasLive(this, true);
        }

        protected override void OnDisable()
        {
            UIRegistry.SetCanvasLive(this, false);
            base.OnDisable();
        }

        /// <summary>Sizes and places a root canvas for the current screen.</summary>
        internal void FitRoot()
        {
            if (!isRootCanvas || renderMode == RenderMode.WorldSpace) return;
            var rt = rectTransform;
            var scaler = GetComponent<CanvasScaler>();
            if (scaler != null && scaler.enabled) scaleFactorValue = scaler.ComputeScaleFactor();
            float sw = Display.ScreenWidth, sh = Display.ScreenHeight;
            float sf = scaleFactorValue;
            Vector2 size = new(sw / sf, sh / sf);
            if (rt != null)
            {
                rt.rootSize = size;
                if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
            }
            if (renderMode == RenderMode.ScreenSpaceOverlay || EventCamera == null)
            {
                transform.localRotation = Quaternion.identity;
                transform.localPosition = new Vector3(sw / 2f, sh / 2f, 0);
                transform.localScale = new Vector3(sf, sf, 1);
            }
            else
            {
                var cam = EventCamera!;
                float worldPerPixel = 2f * cam.orthographicSize / sh;
                Vector3 cp = cam.transform.position;
                transform.localRotation = Quaternion.identity;
                transform.localPosition = new Vector3(cp.x, cp.y, cp.z + planeDistance);
                transform.localScale = new Vector3(sf * worldPerPixel, sf * worldPerPixel, sf * worldPerPixel);
            }
            rt?.Refresh();
        }

        /// <summary>Canvas space of this root to window pixels.</summary>
        internal Affine RootToWindow()
        {
            Affine world = Affine.World(transform);
            Affine worldToScreen = renderMode == RenderMode.ScreenSpaceOverlay || EventCamera == null
                ? Affine.Identity
                : CameraProjection.WorldToScreen(EventCamera!);
            return Display.ScreenToWindowMap * worldToScreen * world;
        }

        public static void ForceUpdateCanvases() => UIRegistry.UpdateLayout();
    }

    /// <summary>Scales a canvas from a reference resolution: the game is authored for 1080 x 1920.</summary>
    public class CanvasScaler : UIBehaviour
    {
        public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }
        public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

        public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
        public Vector2 referenceResolution = new(Letterbox.ReferenceWidth, Letterbox.ReferenceHeight);
        public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        public float matchWidthOrHeight;
        public float scaleFactor = 1f;
        public float referencePixelsPerUnit = 100f;

        internal float ComputeScaleFactor()
        {
            if (uiScaleMode != ScaleMode.ScaleWithScreenSize) return scaleFactor > 0 ? scaleFactor : 1f;
            float sw = Display.ScreenWidth, sh = Display.ScreenHeight;
            float wx = sw / referenceResolution.x, wy = sh / referenceResolution.y;
            float f = screenMatchMode switch
            {
                ScreenMatchMode.Expand => MathF.Min(wx, wy),
                ScreenMatchMode.Shrink => MathF.Max(wx, wy),
                // Interpolated in log space, so 0.5 sits halfway between the two scales.
                _ => MathF.Pow(2, Mathf.Lerp(MathF.Log2(wx), MathF.Log2(wy), matchWidthOrHeight)),
            };
            return f > 0 ? f : 1f;
        }
    }

    /// <summary>Alpha, interaction and raycast switches for a whole subtree.</summary>
    public class CanvasGroup : UIBehaviour, ICanvasAlphaTarget
    {
        [SerializeField] private float alphaValue = 1f;
        public bool interactable = true;
        public bool blocksRaycasts = true;
        public bool ignoreParentGroups;

        public float alpha { get => alphaValue; set => alphaValue = Mathf.Clamp01(value); }
    }

    /// <summary>Makes a canvas (and the canvases below it) take pointer hits; canvases without one are seen, not touched.</summary>
    public class GraphicRaycaster : UIBehaviour
    {
        public bool ignoreReversedGraphics = true;
    }
}
