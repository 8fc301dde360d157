using Pellor.Engine;
using PellorFramework.Variables;

namespace Pellor.Game;

/// <summary>
/// The pages of a menu (the title's main page, level select, settings): one shows at a time.
/// <see cref="Show"/> is bound to the buttons that change page; Esc or the gamepad's East button
/// goes back to the first page. The page to open with is kept in <c>_page</c>, so a scene loaded
/// again (the win panel's LEVELS) opens where it was sent.
/// </summary>
public sealed class MenuPages : Component, IContentCheck
{
    private Entity[] _pages = Array.Empty<Entity>();
    private IntVariable? _page;

    [NotCopied] private int _shown = -1;

    public int Shown => _shown;

    protected override void OnStart()
    {
        Show(_page?.RuntimeValue ?? 0);
    }

    protected override void OnUpdate()
    {
        if (_shown <= 0) return;
        var input = Runtime.Input;
        if (input.WasPressed(Key.Escape) || input.WasPressed(GamepadButton.East)) Show(0);
    }

    /// <summary>Shows page <paramref name="index"/> (0 the first) and hides the others; a page out of range shows the first.</summary>
    public void Show(int index)
    {
        if (index < 0 || index >= _pages.Length) index = 0;
        for (int i = 0; i < _pages.Length; i++)
            if (IsPresent(_pages[i]) && i != index) _pages[i].SetActive(false);
        if (_pages.Length > 0 && IsPresent(_pages[index])) _pages[index].SetActive(true);
        _shown = index;
        // The next time the menu opens it starts on its first page, unless a button sends it elsewhere.
        _page?.SetValue(0);
    }

    void IContentCheck.CheckContent(ContentCheckContext check) =>
        check.Require(_pages.Length > 0, nameof(_pages), "the page list is empty; the menu would show nothing");
}
