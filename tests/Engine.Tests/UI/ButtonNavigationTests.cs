using System.Numerics;
using Pellor.Engine.UI;

namespace Pellor.Engine.Tests.UI;

/// <summary>The keys and the gamepad choose and click a menu's buttons.</summary>
public class ButtonNavigationTests
{
    private sealed class Menu : IDisposable
    {
        public readonly UiTestScene S = new();
        public readonly Entity Entity;
        public readonly ButtonNavigation Navigation;
        public readonly List<string> Clicks = new();

        public Menu(float stickAtStart = 0f)
        {
            Entity = S.Add("Menu").Entity;
            Entity.SetActive(false);
            Navigation = Entity.AddComponent<ButtonNavigation>();
            Add("Resume");
            Add("Hidden").Entity.SetActive(false);
            Add("Retry");
            Add("Locked").Interactable = false;
            Add("Quit");
            Step(stickAtStart);
            Entity.SetActive(true);
            Step(stickAtStart);
        }

        private int _count;

        /// <summary>400 × 100 buttons down the middle of the 1080 × 1920 screen, the first one's centre at (540, 1260).</summary>
        private Button Add(string name)
        {
            var (e, rect) = S.Add(name, Entity);
            rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 300 - 150 * _count++), new Vector2(400, 100));
            var button = e.AddComponent<Button>();
            button.OnClick.AddListener(() => Clicks.Add(name));
            return button;
        }

        /// <summary>One frame with a key (by name) or the gamepad's South button held, and the stick at <paramref name="stickY"/>.</summary>
        public void Step(float stickY, string? key = null, Vector2? pointer = null) => S.Frame(i =>
        {
            var p = pointer ?? new Vector2(5, 5);
            i.SetPointer(false, new Vector2(p.X, S.Runtime.Screen.Height - p.Y));
            i.GamepadConnected = true;
            i.GamepadLeftStick = new Vector2(0f, stickY);
            i.SetGamepadButton(GamepadButton.South, key == "South");
            foreach (var k in new[] { Key.Up, Key.Down, Key.W, Key.S, Key.Enter, Key.Space }) i.SetKey(k, k.ToString() == key);
        });

        public string Selected => Navigation.Selected?.Entity.Name ?? "none";

        public void Dispose() => S.Dispose();
    }

    [Theory]
    // frames as "key" or "stick=y" (a key is let go in the frame after), the button selected after each
    [InlineData("Down Down Down", "Retry Quit Resume")]            // hidden and locked buttons are passed over; round at the end
    [InlineData("Up W S", "Quit Retry Quit")]
    [InlineData("stick=-1 stick=-1 stick=0 stick=-1 stick=1", "Retry Retry Retry Quit Retry")] // a push moves once, held or not
    public void Up_and_down_move_the_selection_over_the_shown_buttons(string frames, string selected)
    {
        using var menu = new Menu();
        Assert.Equal("Resume", menu.Selected);
        var seen = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            if (f.StartsWith("stick=")) menu.Step(float.Parse(f[6..], System.Globalization.CultureInfo.InvariantCulture));
            else { menu.Step(0f, f); menu.Step(0f); }
            seen.Add(menu.Selected);
        }
        Assert.Equal(selected, string.Join(' ', seen));
        Assert.Empty(menu.Clicks);
        Assert.Equal(new[] { menu.Selected }, menu.Entity.Transform.Children.Select(c => c.Entity.GetComponent<Button>()!)
            .Where(b => b.Selected).Select(b => b.Entity.Name));
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    [InlineData("South")]
    public void Enter_space_or_the_gamepad_clicks_the_selected_button_once(string key)
    {
        using var menu = new Menu();
        menu.Step(0f, "Down");
        menu.Step(0f, key);
        menu.Step(0f, key);   // still held: no second click
        Assert.Equal(new[] { "Retry" }, menu.Clicks);
    }

    [Fact]
    public void The_pointer_coming_onto_a_button_selects_it_and_the_keys_move_on_from_there()
    {
        using var menu = new Menu();
        var onQuit = new Vector2(540, 960 + 300 - 600);   // the fifth button's centre (bottom-left origin)
        menu.Step(0f, pointer: onQuit);
        menu.Step(0f, pointer: onQuit);
        Assert.Equal("Quit", menu.Selected);
        menu.Step(0f, "Up", onQuit);   // the pointer rests on Quit: the key still moves the choice
        menu.Step(0f, pointer: onQuit);
        Assert.Equal("Retry", menu.Selected);
        Assert.Empty(menu.Clicks);
    }

    [Fact]
    public void A_menu_shown_under_a_resting_pointer_starts_on_its_first_button_and_only_the_selection_is_lit()
    {
        using var menu = new Menu();
        var onRetry = new Vector2(540, 960 + 300 - 300);   // the third button's centre (bottom-left origin)
        menu.Entity.SetActive(false);
        menu.Step(0f, pointer: onRetry);   // the pointer went there while the menu was hidden
        menu.Entity.SetActive(true);
        menu.Step(0f, pointer: onRetry);
        menu.Step(0f, pointer: onRetry);
        Assert.Equal("Resume", menu.Selected);
        var states = menu.Entity.Transform.Children.Select(c => c.Entity.GetComponent<Button>()!)
            .Where(b => b.State == ButtonState.Highlighted).Select(b => b.Entity.Name);
        Assert.Equal(new[] { "Resume" }, states);
        menu.Step(0f, "Enter", onRetry);
        Assert.Equal(new[] { "Resume" }, menu.Clicks);

        // Moved, even within the button it rests on, the pointer takes it.
        menu.Step(0f, pointer: onRetry + new Vector2(3, 0));
        Assert.Equal("Retry", menu.Selected);
    }

    [Fact]
    public void Alt_enter_is_left_to_the_window()
    {
        using var menu = new Menu();
        menu.S.Frame(i => { i.SetKey(Key.LeftAlt, true); i.SetKey(Key.Enter, true); });
        Assert.Empty(menu.Clicks);
    }

    [Fact]
    public void A_stick_held_when_the_menu_shows_does_not_move_it_and_showing_it_again_starts_at_the_first()
    {
        using var menu = new Menu(stickAtStart: -1f);
        menu.Step(-1f);
        Assert.Equal("Resume", menu.Selected);
        menu.Step(0f, "Down");
        Assert.Equal("Retry", menu.Selected);

        menu.Entity.SetActive(false);
        menu.Step(0f);
        Assert.Equal("none", menu.Selected);
        Assert.DoesNotContain(menu.Entity.Transform.Children, c => c.Entity.GetComponent<Button>()!.Selected);
        menu.Entity.SetActive(true);
        menu.Step(0f);
        Assert.Equal("Resume", menu.Selected);
    }
}
