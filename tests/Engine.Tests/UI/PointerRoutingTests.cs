using System.Numerics;
using Pellor.Engine.UI;

namespace Pellor.Engine.Tests.UI;

/// <summary>A press goes to the topmost widget under the pointer only, and stays with it until release.</summary>
public class PointerRoutingTests
{
    // The joystick covers the lower half of the 1080 × 1920 screen; a panel drawn after it holds buttons.
    private sealed class Scene : IDisposable
    {
        public readonly UiTestScene S = new();
        public readonly FloatingJoystick Stick;
        public readonly Entity Panel;

        public Scene()
        {
            var (e, rect) = S.Add("Joystick");
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = new Vector2(1f, 0.5f);
            rect.OffsetMin = rect.OffsetMax = Vector2.Zero;
            Stick = e.AddComponent<FloatingJoystick>();
            Stick.Radius = 100f;
            var (panel, panelRect) = S.Add("Panel");
            // Only a RectTransform fills the screen here, with no Panel component, so presses
            // beside the buttons still get through to the joystick.
            panelRect.Stretch();
            Panel = panel;
            // One frame with the pointer up, so that a test's first held frame counts as a new
            // press.
            S.Frame(false, Vector2.Zero);
        }

        /// <summary>A 200 × 100 button with its lower-left corner at <paramref name="at"/>, counting its clicks.</summary>
        public (Button Button, Func<int> Clicks) AddButton(string name, Vector2 at, Entity? parent = null)
        {
            // Without a parent the button goes into the scene's panel, and so above the joystick;
            // a test passes one to put it on another layer or canvas.
            var (e, rect) = S.Add(name, parent ?? Panel);
            rect.Place(Vector2.Zero, Vector2.Zero, at, new Vector2(200, 100));
            var button = e.AddComponent<Button>();
            // Both lambdas capture this one local, so the returned function reads the live count
            // and not the count at creation.
            int clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            return (button, () => clicks);
        }

        /// <summary>
        /// Takes two frames because a click comes with the release, not with the press. The pointer
        /// is left up, so taps can follow one another.
        /// </summary>
        public void Tap(Vector2 at)
        {
            S.Frame(true, at);
            S.Frame(false, at);
        }

        public void Dispose() => S.Dispose();
    }

    private static readonly Vector2 OnButton = new(400, 350);   // inside a button placed at (300, 300)

    [Fact]
    public void A_button_over_the_joystick_takes_the_press_and_the_stick_stays_at_rest()
    {
        using var s = new Scene();
        var (button, clicks) = s.AddButton("Retry", new Vector2(300, 300));
        s.S.Frame(true, OnButton);
        Assert.Equal(ButtonState.Pressed, button.State);
        // Still inside the button, which spans 300 to 500 by 300 to 400, so the release below
        // clicks. Had the stick received the press, this 63 px move would give it a value well
        // past zero.
        s.S.Frame(true, OnButton + new Vector2(60, 20));
        Assert.False(s.Stick.IsTouching);
        Assert.Equal(Vector2.Zero, s.Stick.Value);
        s.S.Frame(false, OnButton + new Vector2(60, 20));
        Assert.Equal(1, clicks());
        Assert.Equal(Vector2.Zero, s.Stick.Value);
    }

    [Fact]
    public void The_joystick_still_works_beside_the_button_and_keeps_a_drag_that_crosses_it()
    {
        using var s = new Scene();
        var (_, clicks) = s.AddButton("Retry", new Vector2(300, 300));
        // Left of the button and below y = 960, so the joystick is the only widget here.
        var start = new Vector2(200, 700);
        s.S.Frame(true, start);
        Assert.True(s.Stick.IsTouching);
        // Over the button and on out of the joystick's area: the stick keeps the drag.
        s.S.Frame(true, OnButton);
        Assert.True(s.Stick.IsTouching);
        s.S.Frame(true, new Vector2(200, 1500));
        // The pointer is 800 px above the start, far over the radius of 100, so the value is
        // clamped to 1.
        Assert.Equal(1f, s.Stick.Vertical, 4);
        // The release falls on the button, yet it must not click, because the press did not begin
        // there.
        s.S.Frame(false, OnButton);
        Assert.Equal(0, clicks());
        Assert.Equal(Vector2.Zero, s.Stick.Value);
    }

    [Fact]
    public void Of_two_stacked_buttons_only_the_top_one_clicks()
    {
        using var s = new Scene();
        var (_, below) = s.AddButton("Below", new Vector2(300, 300));
        // Overlaps the first button from (350, 320) to (500, 400). OnButton lies in that overlap,
        // while (310, 310) lies only on the lower one.
        var (_, above) = s.AddButton("Above", new Vector2(350, 320));
        s.Tap(OnButton);
        Assert.Equal((0, 1), (below(), above()));
        s.Tap(new Vector2(310, 310));   // only the lower one is there
        Assert.Equal((1, 1), (below(), above()));
    }

    [Theory]
    [InlineData(0, 100, 1)]   // a higher sort order draws the other canvas on top
    [InlineData(100, 0, 0)]
    [InlineData(0, 0, 1)]     // equal orders: the canvas made later is drawn later
    public void Between_canvases_the_one_drawn_later_takes_the_press(int firstOrder, int secondOrder, int expectedWinner)
    {
        using var s = new Scene();
        s.S.Canvas.SortOrder = firstOrder;
        var (_, first) = s.AddButton("First", new Vector2(300, 300));
        // A second canvas beside the scene's own, made after it. With orders 100 and 0 the first
        // canvas wins although it is older, so the sort order counts before the order of creation.
        var other = s.S.Runtime.CreateEntity("Overlay");
        other.AddComponent<Canvas>().SortOrder = secondOrder;
        other.AddComponent<RectTransform>();
        var (_, second) = s.AddButton("Second", new Vector2(300, 300), other);
        s.Tap(OnButton);
        Assert.Equal(expectedWinner == 0 ? (1, 0) : (0, 1), (first(), second()));
    }

    [Fact]
    public void Dragging_off_the_button_and_releasing_does_not_click_nor_moves_the_stick()
    {
        using var s = new Scene();
        var (button, clicks) = s.AddButton("Next", new Vector2(300, 300));
        s.S.Frame(true, OnButton);
        s.S.Frame(true, new Vector2(800, 600));
        // Off the button it no longer looks pressed, but it still owns the press. The stick
        // therefore stays at zero, even though (800, 600) is inside its area.
        Assert.Equal(ButtonState.Normal, button.State);
        Assert.Equal(Vector2.Zero, s.Stick.Value);
        s.S.Frame(false, new Vector2(800, 600));
        Assert.Equal(0, clicks());
        // Back on before the release still clicks: the button kept the press.
        s.S.Frame(true, OnButton);
        s.S.Frame(true, new Vector2(800, 600));
        s.S.Frame(false, OnButton);
        Assert.Equal(1, clicks());
    }

    /// <summary>
    /// Three ways to take a button out of play: hiding the panel that holds it, disabling the
    /// component alone, or keeping it shown but not interactable.
    /// </summary>
    public enum Off { PanelDeactivated, ButtonDisabled, NotInteractable }

    [Theory]
    [InlineData(Off.PanelDeactivated)]
    [InlineData(Off.ButtonDisabled)]
    [InlineData(Off.NotInteractable)]
    public void A_press_on_a_switched_off_button_goes_to_what_is_beneath(Off how)
    {
        using var s = new Scene();
        // Placed straight on the canvas before WinPanel is added, so it lies under the top button
        // at the same spot.
        var (below, beneath) = s.AddButton("Beneath", new Vector2(300, 300), s.S.CanvasEntity);
        var (panel, panelRect) = s.S.Add("WinPanel");
        panelRect.Stretch();
        var (top, topClicks) = s.AddButton("Top", new Vector2(300, 300), panel);
        switch (how)
        {
            case Off.PanelDeactivated: panel.SetActive(false); break;
            case Off.ButtonDisabled: top.Enabled = false; break;
            case Off.NotInteractable: top.Interactable = false; break;
        }
        s.Tap(OnButton);
        // A switched-off button with no Panel on it lets the press through. With a face panel it
        // would keep the press, as Panels_inside_a_button_are_part_of_it shows.
        Assert.Equal((1, 0), (beneath(), topClicks()));

        // With nothing at all there the stick gets it.
        s.S.Frame(false, Vector2.Zero);
        // The top button is still switched off, so hiding this one leaves only the joystick under
        // OnButton.
        below.Entity.SetActive(false);
        s.S.Frame(true, OnButton);
        Assert.True(s.Stick.IsTouching);
    }

    [Fact]
    public void A_hidden_joystick_never_takes_the_press_and_keys_still_steer_it_while_a_button_is_held()
    {
        using var s = new Scene();
        var (button, clicks) = s.AddButton("Retry", new Vector2(300, 300));
        s.Stick.Entity.SetActive(false);
        s.S.Frame(true, new Vector2(200, 700));
        s.S.Frame(false, new Vector2(200, 700));
        s.Stick.Entity.SetActive(true);
        s.S.Frame(false, Vector2.Zero);
        // The press made while the stick was hidden has already ended, and nothing of it may
        // remain once the stick is shown again.
        Assert.Equal(Vector2.Zero, s.Stick.Value);

        s.S.Frame(true, OnButton, i => i.SetKey(Key.Right, true));
        Assert.Equal(ButtonState.Pressed, button.State);
        Assert.Equal(new Vector2(1f, 0f), s.Stick.Value);
        // The value comes from the key alone: the pointer's press belongs to the button, so the
        // stick is steered without being touched.
        Assert.False(s.Stick.IsTouching);
        s.S.Frame(false, OnButton);
        Assert.Equal(1, clicks());
    }

    [Theory]
    [InlineData(true, false)]    // a dialog's dim background keeps the press from the stick
    [InlineData(false, true)]    // a see-through decoration lets it through
    public void A_panel_over_the_joystick_stops_presses_unless_told_not_to(bool blocks, bool stickTakesIt)
    {
        using var s = new Scene();
        var (dialog, dialogRect) = s.S.Add("FailPanel");
        dialogRect.Stretch();
        dialog.AddComponent<Panel>().BlocksPresses = blocks;
        var (retry, clicks) = s.AddButton("Retry", new Vector2(300, 300), dialog);
        s.S.Frame(true, new Vector2(200, 700));
        Assert.Equal(stickTakesIt, s.Stick.IsTouching);
        s.S.Frame(false, new Vector2(200, 700));
        // The button on the dialog still takes its own presses, also with a panel as its face.
        retry.Entity.AddComponent<Panel>();
        s.Tap(OnButton);
        Assert.Equal(1, clicks());
    }

    [Theory]
    [InlineData(1, true)]     // the face is a child panel
    [InlineData(2, true)]     // a frame panel holding a face panel
    [InlineData(1, false)]    // the button is switched off: its face still keeps the press from the stick
    public void Panels_inside_a_button_are_part_of_it(int depth, bool interactable)
    {
        using var s = new Scene();
        var (button, clicks) = s.AddButton("Next", new Vector2(300, 300));
        button.Interactable = interactable;
        var parent = button.Entity;
        for (int i = 0; i < depth; i++)
        {
            var (face, faceRect) = s.S.Add("Face" + i, parent);
            faceRect.Stretch();
            face.AddComponent<Panel>();
            // Each face becomes the parent of the next, so depth 2 gives button, Face0, Face1. A
            // press on the innermost panel has to find the button two levels up.
            parent = face;
        }
        s.S.Frame(false, OnButton);
        Assert.Equal(interactable ? ButtonState.Highlighted : ButtonState.Disabled, button.State);
        s.S.Frame(true, OnButton);
        Assert.Equal(interactable ? ButtonState.Pressed : ButtonState.Disabled, button.State);
        s.S.Frame(true, OnButton + new Vector2(30, 0));
        // Holds for the switched-off button as well: it ignores the press, but its face panel
        // blocks it, so nothing beneath may receive it.
        Assert.False(s.Stick.IsTouching);
        s.S.Frame(false, OnButton + new Vector2(30, 0));
        Assert.Equal(interactable ? 1 : 0, clicks());
    }

    [Fact]
    public void Only_the_topmost_widget_under_a_free_pointer_lights_up()
    {
        using var s = new Scene();
        var (below, _) = s.AddButton("Below", new Vector2(300, 300));
        var (above, _) = s.AddButton("Above", new Vector2(350, 320));
        s.S.Frame(false, OnButton);
        Assert.Equal((ButtonState.Normal, ButtonState.Highlighted), (below.State, above.State));
        s.S.Frame(false, new Vector2(310, 310));
        Assert.Equal((ButtonState.Highlighted, ButtonState.Normal), (below.State, above.State));

        // A dialog shown over both: neither lights up beneath it.
        var (dialog, dialogRect) = s.S.Add("Dialog");
        dialogRect.Stretch();
        dialog.AddComponent<Panel>();
        // Dialog keeps Panel's default settings, so this also shows that a panel blocks unless
        // BlocksPresses is turned off.
        s.S.Frame(false, OnButton);
        Assert.Equal((ButtonState.Normal, ButtonState.Normal), (below.State, above.State));
    }

    /// <summary>A level whose dialog button holds the press and the hover when the level closes; returns the closed scene, weakly.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<Engine.Scene> PressADialogAndCloseItsLevel(Runtime rt)
    {
        var level = rt.CreateScene("Level");
        rt.SetActiveScene(level);
        var canvas = rt.CreateEntity("Canvas");
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1080, 1920);
        canvas.AddComponent<RectTransform>();
        var dialog = rt.CreateEntity("Dialog", canvas.Transform);
        dialog.AddComponent<RectTransform>().Stretch();
        dialog.AddComponent<Panel>();
        var retry = rt.CreateEntity("Retry", dialog.Transform);
        retry.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 300), new Vector2(200, 100));
        var button = retry.AddComponent<Button>();
        rt.Step(0.02f, i => i.SetPointer(true, new Vector2(OnButton.X, rt.Screen.Height - OnButton.Y)));
        var router = PointerRouter.Of(rt);
        Assert.Same(button, router.Target);
        Assert.Same(button, router.HoverTarget);

        rt.SetActiveScene(rt.CreateScene("Next"));
        rt.CloseScene(level);
        Assert.Null(router.Target);
        return new WeakReference<Engine.Scene>(level);
    }

    [Fact]
    public void A_closed_level_is_not_kept_in_memory_by_the_widget_it_last_pressed_and_hovered()
    {
        using var rt = new Runtime(seed: 1);
        rt.Screen.Width = 1080;
        rt.Screen.Height = 1920;
        var closed = PressADialogAndCloseItsLevel(rt);
        // Nobody asks the router again (the next level has no widgets under the pointer): it must not hold on.
        for (int i = 0; i < 3; i++) rt.Step(0.02f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(closed.TryGetTarget(out _));
    }
}
