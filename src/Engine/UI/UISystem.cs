namespace Gumbop.Engine.UI
{
    /// <summary>
    /// Connects the UI to the frame loop: pointer events of the input phase go to the event
    /// system, and once the phase's events are in, keys and the pad move the focus, scroll views glide, button tints fade and
    /// cross-fades step. Attaches itself to the current loop when a canvas comes alive.
    /// </summary>
    public sealed class UISystem : IInputModule
    {
        public static readonly UISystem Instance = new();
        private static FrameLoop? attached;

        private UISystem() { }

        /// <summary>Runs after other input modules, so gameplay relays see raw events first.</summary>
        public int Order => 100;

        public static void Attach(FrameLoop loop)
        {
            if (ReferenceEquals(attached, loop)) return;
            if (attached != null)
            {
                attached.RemoveInputModule(Instance);
                attached.Rendered -= SettleLayout;
            }
            loop.AddInputModule(Instance);
            // Layout settles at the end of every frame, with or without a window, so code and
            // tests read final rectangles after a step.
            loop.Rendered += SettleLayout;
            attached = loop;
            EventSystem.ResetPointer();
        }

        private static void SettleLayout(FrameLoop loop) => UIRegistry.UpdateLayout();

        internal static void EnsureAttached()
        {
            var loop = FrameLoop.Current;
            if (loop != null && !ReferenceEquals(loop, attached)) Attach(loop);
        }

        public void ProcessEvent(in InputEvent e)
        {
            if (e.Button != 0 && e.Kind is InputEventKind.PointerDown or InputEventKind.PointerUp) return;
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: FocusNavigator.OnPointerDown(); EventSystem.Process(PointerPhase.Down, e.Position); break;
                case InputEventKind.PointerMove: EventSystem.Process(PointerPhase.Move, e.Position); break;
                case InputEventKind.PointerUp: EventSystem.Process(PointerPhase.Up, e.Position); break;
            }
        }

        public void EndInputPhase()
        {
            float dt = Time.unscaledDeltaTime;
            UINavigation.Step();
            FocusNavigator.Step();
            ScrollRect.StepAll(dt);
            Selectable.StepAll(dt);
            GraphicFades.Step();
        }
    }
}
