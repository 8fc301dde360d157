#if DEVELOPMENT_BUILD
using System.Globalization;
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Inspection;
using Pellor.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Pellor.Presentation.Inspector;

public enum InspectorTab { Assets, Entities, Trace }

/// <summary>
/// The development build's inspector, drawn down the right of the window over the running game
/// (F1 opens and closes it): the loaded data assets with live values, a variable edited in
/// place and an event raised with a value; the entities as a searchable tree with their
/// components and key fields; the event trace as a filtered scrolling list. While it has focus
/// (it is opened, or clicked) it takes the keys, and a press inside it never reaches the game's
/// widgets (the joystick). F2 pauses and resumes the game, F10 steps one frame while paused.
/// The trace records from the moment the panel is first opened, or from the start with --trace.
/// </summary>
public sealed class InspectorPanel : IToolPanel, IDisposable
{
    private const int FontSize = 18, Row = 22, Pad = 10, HeaderHeight = 62;
    private static readonly Color Back = new(18, 20, 26, 232), Line = new(60, 66, 80, 255), TextColor = new(225, 228, 235, 255),
        Dim = new(140, 146, 160, 255), Accent = new(255, 196, 64, 255), Good = new(110, 220, 120, 255), Bad = new(255, 110, 90, 255),
        Selected = new(52, 70, 110, 255), FieldBack = new(46, 52, 68, 255), ChangeColor = new(120, 210, 255, 255);

    private enum Field { None, AssetFilter, Value, EntitySearch, TraceFilter }
    private enum HitKind { Tab, Asset, Entity, ActiveFlag, Field, Apply, Raise, Item, Pause, Step }
    private readonly record struct Hit(Rectangle Rect, HitKind Kind, int Index);

    private readonly InspectorModel _model;
    private readonly List<Hit> _hits = new();
    private readonly List<InspectedAsset> _shownAssets = new();
    private readonly List<EntityRow> _rows = new();
    private readonly List<string> _fieldLines = new();
    private readonly List<int> _shownTrace = new();
    private TraceRecorder? _ownRecorder;
    private Field _field;
    private string _assetFilter = "", _value = "", _search = "", _traceFilter = "";
    private int _assetScroll, _entityScroll, _traceScroll;
    private int _item = -1;
    private Entity? _entity;
    private bool _stepRequested;
    private int _x, _width, _height;

    public InspectorPanel(InspectorModel model) => _model = model;

    public InspectorModel Model => _model;
    public bool IsOpen { get; private set; }
    /// <summary>The panel has the keyboard and the mouse inside it.</summary>
    public bool HasFocus { get; private set; }
    public bool Paused { get; private set; }
    public InspectorTab Tab { get; set; }
    public InspectedAsset? SelectedAsset { get; private set; }
    /// <summary>What the last edit or raise came to: done, or refused with a hint.</summary>
    public EditResult? LastResult { get; private set; }

    public bool CapturesKeys => IsOpen && HasFocus;
    public bool HoldsGame => IsOpen && Paused;

    public bool TakeStep()
    {
        bool step = _stepRequested;
        _stepRequested = false;
        return step;
    }

    /// <summary>Opens the panel with the focus; the trace starts recording if nothing records it yet.</summary>
    public void Open()
    {
        IsOpen = true;
        HasFocus = true;
        var runtime = _model.Runtime;
        if (runtime.Trace == null) _ownRecorder = TraceRecorder.Attach(runtime);
    }

    public void Close()
    {
        IsOpen = false;
        HasFocus = false;
        Paused = false;
        _field = Field.None;
        PointerRouter.Of(_model.Runtime).ToolArea = null;
    }

    /// <summary>Selects an asset by name (the panel and its tests do this).</summary>
    public bool Select(string assetName)
    {
        var a = _model.Find(assetName);
        if (a == null) return false;
        Select(a);
        return true;
    }

    private void Select(InspectedAsset a)
    {
        SelectedAsset = a;
        _item = -1;
        _value = a.CanEdit ? a.ValueText : "";
        _field = a.CanEdit || a.RaiseTakesValue ? Field.Value : Field.None;
        LastResult = null;
    }

    /// <summary>The entity tab's search text.</summary>
    public string Search { get => _search; set { _search = value ?? ""; _entityScroll = 0; } }

    /// <summary>The entity whose components the entity tab shows.</summary>
    public Entity? SelectedEntity { get => _entity; set => _entity = value; }

    /// <summary>Puts text in the value field, as typing it would.</summary>
    public void TypeValue(string text) { _value = text; _field = Field.Value; }

    /// <summary>Sets the selected variable (or collection item) from the value field, as Enter does.</summary>
    public EditResult? Apply()
    {
        var a = SelectedAsset;
        if (a == null) return null;
        if (_item >= 0) LastResult = _model.EditItem(a, _item, _value);
        else if (a.CanEdit) LastResult = _model.Edit(a, _value);
        else if (a.CanRaise) LastResult = _model.Raise(a, _value);
        return LastResult;
    }

    /// <summary>Raises the selected event with the value field's text.</summary>
    public EditResult? RaiseSelected()
    {
        var a = SelectedAsset;
        if (a == null || !a.CanRaise) return null;
        return LastResult = _model.Raise(a, _value);
    }

    // Input --------------------------------------------------------------------------------

    public void HandleInput(Runtime runtime, int screenWidth, int screenHeight)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) { if (IsOpen) Close(); else Open(); }
        if (!IsOpen) return;
        Layout(screenWidth, screenHeight);
        // Presses inside the panel reach no widget of the game (bottom-left origin).
        PointerRouter.Of(runtime).ToolArea = new UiRect(_x, 0, _width, screenHeight);

        if (Raylib.IsKeyPressed(KeyboardKey.F2)) Paused = !Paused;
        if (Raylib.IsKeyPressed(KeyboardKey.F10) && Paused) _stepRequested = true;

        var mouse = Raylib.GetMousePosition();
        bool inside = mouse.X >= _x;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            HasFocus = inside;
            if (inside) Click(mouse); else _field = Field.None;
        }
        if (inside)
        {
            int wheel = (int)MathF.Round(Raylib.GetMouseWheelMove() * 3f);
            if (wheel != 0) Scroll(-wheel);
        }
        if (HasFocus) Keys();
    }

    private void Layout(int w, int h)
    {
        _width = Math.Clamp((int)(w * 0.42f), Math.Min(w, 440), 640);
        _x = w - _width;
        _height = h;
    }

    private void Click(Vector2 p)
    {
        for (int i = _hits.Count - 1; i >= 0; i--)
        {
            var hit = _hits[i];
            if (!Raylib.CheckCollisionPointRec(p, hit.Rect)) continue;
            switch (hit.Kind)
            {
                case HitKind.Tab: Tab = (InspectorTab)hit.Index; _field = Field.None; break;
                case HitKind.Asset: if (hit.Index < _shownAssets.Count) Select(_shownAssets[hit.Index]); break;
                case HitKind.Entity: if (hit.Index < _rows.Count) _entity = _rows[hit.Index].Entity; break;
                case HitKind.ActiveFlag:
                    if (hit.Index < _rows.Count && _rows[hit.Index].Entity is { IsRemoved: false } e) e.SetActive(!e.ActiveSelf);
                    break;
                case HitKind.Field: _field = (Field)hit.Index; break;
                case HitKind.Apply: Apply(); break;
                case HitKind.Raise: RaiseSelected(); break;
                case HitKind.Item:
                    if (SelectedAsset is { } a && hit.Index < a.ItemCount) { _item = hit.Index; _value = a.ItemText(hit.Index); _field = Field.Value; }
                    break;
                case HitKind.Pause: Paused = !Paused; break;
                case HitKind.Step: if (Paused) _stepRequested = true; break;
            }
            return;
        }
    }

    private void Scroll(int rows)
    {
        switch (Tab)
        {
            case InspectorTab.Assets: _assetScroll = Math.Max(0, _assetScroll + rows); break;
            case InspectorTab.Entities: _entityScroll = Math.Max(0, _entityScroll + rows); break;
            // The trace counts from the newest entry up: scrolling up looks further back.
            case InspectorTab.Trace: _traceScroll = Math.Max(0, _traceScroll - rows); break;
        }
    }

    private void Keys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            if (_field != Field.None) _field = Field.None; else HasFocus = false;
            return;
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Tab)) { Tab = (InspectorTab)(((int)Tab + 1) % 3); _field = Field.None; }
        if (Raylib.IsKeyPressed(KeyboardKey.PageUp)) Scroll(-10);
        if (Raylib.IsKeyPressed(KeyboardKey.PageDown)) Scroll(10);
        // Up and Down pick the next asset (a one-line field has no use for them).
        if (Tab == InspectorTab.Assets)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.Down)) MoveSelection(1);
            if (Raylib.IsKeyPressed(KeyboardKey.Up)) MoveSelection(-1);
        }

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x20 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;   // controls and lone surrogates
            // Typing with no field chosen goes to the tab's filter.
            if (_field == Field.None) _field = Tab switch { InspectorTab.Assets => Field.AssetFilter, InspectorTab.Entities => Field.EntitySearch, _ => Field.TraceFilter };
            Edit(text => text + char.ConvertFromUtf32(c));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            Edit(text => text.Length > 0 ? text[..^1] : text);
        if ((Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) && _field == Field.Value) Apply();
    }

    private void Edit(Func<string, string> change)
    {
        switch (_field)
        {
            case Field.AssetFilter: _assetFilter = change(_assetFilter); _assetScroll = 0; break;
            case Field.Value: _value = change(_value); break;
            case Field.EntitySearch: _search = change(_search); _entityScroll = 0; break;
            case Field.TraceFilter: _traceFilter = change(_traceFilter); _traceScroll = 0; break;
        }
    }

    private void MoveSelection(int by)
    {
        if (_shownAssets.Count == 0) return;
        int i = SelectedAsset == null ? -1 : _shownAssets.IndexOf(SelectedAsset);
        Select(_shownAssets[Math.Clamp(i + by, 0, _shownAssets.Count - 1)]);
    }

    // Drawing ------------------------------------------------------------------------------

    public void Draw(Runtime runtime, int screenWidth, int screenHeight)
    {
        if (!IsOpen) return;
        Layout(screenWidth, screenHeight);
        _font = Pellor.Presentation.UI.UiRenderer.Of(runtime).Font;
        _hits.Clear();
        Raylib.DrawRectangle(_x, 0, _width, _height, Back);
        Raylib.DrawRectangle(_x, 0, 2, _height, HasFocus ? Accent : Line);
        Raylib.BeginScissorMode(_x, 0, _width, _height);
        DrawHeader(runtime);
        int top = HeaderHeight + 4;
        switch (Tab)
        {
            case InspectorTab.Assets: DrawAssets(top); break;
            case InspectorTab.Entities: DrawEntities(top); break;
            case InspectorTab.Trace: DrawTrace(top); break;
        }
        Raylib.EndScissorMode();
    }

    private void DrawHeader(Runtime runtime)
    {
        int x = _x + Pad;
        Text("INSPECTOR", x, 8, Accent);
        int tx = x + 130;
        for (int i = 0; i < 3; i++)
        {
            string label = ((InspectorTab)i).ToString();
            int tw = Measure(label) + 16;
            var r = new Rectangle(tx, 5, tw, Row + 2);
            Raylib.DrawRectangleRec(r, (int)Tab == i ? Selected : FieldBack);
            Text(label, tx + 8, 8, (int)Tab == i ? TextColor : Dim);
            _hits.Add(new Hit(r, HitKind.Tab, i));
            tx += tw + 6;
        }
        string state = Paused ? "PAUSED" : "running";
        var pr = new Rectangle(x, 34, 90, Row);
        Raylib.DrawRectangleRec(pr, Paused ? new Color(120, 60, 30, 255) : FieldBack);
        Text(state, x + 6, 36, Paused ? Accent : Good);
        _hits.Add(new Hit(pr, HitKind.Pause, 0));
        if (Paused)
        {
            var sr = new Rectangle(x + 96, 34, 60, Row);
            Raylib.DrawRectangleRec(sr, FieldBack);
            Text("step", x + 104, 36, TextColor);
            _hits.Add(new Hit(sr, HitKind.Step, 0));
        }
        Text(string.Create(CultureInfo.InvariantCulture, $"frame {runtime.Time.FrameCount}  {runtime.Time.Time:F1}s   F2 pause  F10 step"), x + 166, 36, Dim);
        Raylib.DrawRectangle(_x, HeaderHeight, _width, 1, Line);
    }

    private void DrawAssets(int top)
    {
        int x = _x + Pad;
        int y = DrawField(Field.AssetFilter, "filter", _assetFilter, x, top);
        int detailTop = _height - DetailHeight();
        _shownAssets.Clear();
        var assets = _model.Assets;
        for (int i = 0; i < assets.Count; i++)
            if (_assetFilter.Length == 0 || assets[i].Name.Contains(_assetFilter, StringComparison.OrdinalIgnoreCase)
                || assets[i].Kind.Contains(_assetFilter, StringComparison.OrdinalIgnoreCase)) _shownAssets.Add(assets[i]);

        int kindX = x + (int)(_width * 0.36f), valueX = x + (int)(_width * 0.66f);
        AssetGroup? group = null;
        int skipped = 0, drawn = 0;
        for (int i = 0; i < _shownAssets.Count && y < detailTop - 2 * Row; i++)
        {
            var a = _shownAssets[i];
            if (a.Group != group)
            {
                group = a.Group;
                if (skipped >= _assetScroll) { Text(GroupTitle(a.Group), x, y + 4, Accent); y += Row + 4; }
            }
            if (skipped++ < _assetScroll) continue;
            var r = new Rectangle(_x + 2, y, _width - 2, Row);
            if (ReferenceEquals(a, SelectedAsset)) Raylib.DrawRectangleRec(r, Selected);
            _hits.Add(new Hit(r, HitKind.Asset, i));
            Clipped(a.Name, x + 8, y + 2, kindX - x - 14, TextColor);
            Clipped(a.Kind, kindX, y + 2, valueX - kindX - 8, Dim);
            Clipped(a.ValueText, valueX, y + 2, _x + _width - valueX - Pad, a.Group == AssetGroup.Constants ? Dim : ChangeColor);
            y += Row;
            drawn++;
        }
        int hidden = _shownAssets.Count - _assetScroll - drawn;
        if (hidden > 0) Text(string.Create(CultureInfo.InvariantCulture, $"{hidden} more below - the wheel or Page Down scrolls"), x + 8, y + 2, Dim);
        if (_assetScroll > 0 && _assetScroll >= _shownAssets.Count) _assetScroll = Math.Max(0, _shownAssets.Count - 1);
        DrawDetail(detailTop);
    }

    private static string GroupTitle(AssetGroup g) => g switch
    {
        AssetGroup.Variables => "VARIABLES", AssetGroup.Constants => "CONSTANTS (read-only)", AssetGroup.Events => "EVENTS",
        AssetGroup.Collections => "COLLECTIONS", AssetGroup.Managers => "MANAGERS", _ => "OTHER",
    };

    private int DetailHeight() => SelectedAsset is { ItemCount: > 0 } a ? 190 + Math.Min(a.ItemCount, 6) * Row : 190;

    private void DrawDetail(int top)
    {
        Raylib.DrawRectangle(_x, top, _width, 1, Line);
        int x = _x + Pad, y = top + 8;
        var a = SelectedAsset;
        if (a == null) { Text("Click an asset (or Up/Down) to see it here.", x, y, Dim); return; }
        Text(a.Name, x, y, Accent);
        Text(a.Kind, x + Measure(a.Name) + 14, y, Dim);
        y += Row;
        Clipped("value: " + a.ValueText, x, y, _width - 2 * Pad, TextColor);
        y += Row + 4;
        if (a.ItemCount > 0)
        {
            for (int i = 0; i < a.ItemCount && i < 6; i++)
            {
                var r = new Rectangle(_x + 2, y, _width - 2, Row);
                if (i == _item) Raylib.DrawRectangleRec(r, Selected);
                _hits.Add(new Hit(r, HitKind.Item, i));
                Clipped(string.Create(CultureInfo.InvariantCulture, $"[{i}] {a.ItemText(i)}"), x + 8, y + 2, _width - 2 * Pad - 8, TextColor);
                y += Row;
            }
            y += 4;
        }
        bool editable = a.CanEdit || (_item >= 0 && a.ItemCount > 0);
        if (editable || a.RaiseTakesValue)
        {
            string label = _item >= 0 ? $"item {_item}" : a.CanEdit ? "new value" : "raise with";
            y = DrawField(Field.Value, label, _value, x, y, button: editable ? "Set" : null);
            Text(a.ValueHint + (editable ? " - Enter sets it" : ""), x, y, Dim);
            y += Row;
            if (a.RangeText is { } range) { Text("range: " + range, x, y, Dim); y += Row; }
        }
        else if (a.Group == AssetGroup.Constants) { Text("constants are read-only", x, y, Dim); y += Row; }
        else if (a.Group == AssetGroup.Variables || a.Group == AssetGroup.Events) { Text(a.ValueHint, x, y, Dim); y += Row; }
        if (a.CanRaise)
        {
            var r = new Rectangle(x, y, 90, Row + 2);
            Raylib.DrawRectangleRec(r, new Color(70, 90, 140, 255));
            Text("Raise", x + 18, y + 3, TextColor);
            _hits.Add(new Hit(r, HitKind.Raise, 0));
            y += Row + 8;
        }
        if (LastResult is { } result) Clipped(result.Message, x, y, _width - 2 * Pad, result.Accepted ? Good : Bad);
    }

    private void DrawEntities(int top)
    {
        int x = _x + Pad;
        int y = DrawField(Field.EntitySearch, "search", _search, x, top);
        _model.EntityRows(_rows, _search);
        int listBottom = _entity is { IsRemoved: false } ? (int)(_height * 0.55f) : _height - Pad;
        if (_entityScroll >= _rows.Count) _entityScroll = Math.Max(0, _rows.Count - 1);
        for (int i = _entityScroll; i < _rows.Count && y < listBottom - Row; i++)
        {
            var row = _rows[i];
            var e = row.Entity;
            var r = new Rectangle(_x + 2, y, _width - 2, Row);
            if (ReferenceEquals(e, _entity)) Raylib.DrawRectangleRec(r, Selected);
            _hits.Add(new Hit(r, HitKind.Entity, i));
            int ix = x + row.Depth * 16;
            var flag = new Rectangle(ix, y + 4, 14, 14);
            if (e.ActiveSelf) Raylib.DrawRectangleRec(flag, e.ActiveInHierarchy ? Good : Dim);
            else Raylib.DrawRectangleLinesEx(flag, 2, Dim);
            _hits.Add(new Hit(flag, HitKind.ActiveFlag, i));
            Clipped(e.Name, ix + 22, y + 2, _x + _width - ix - 30, row.Matches ? (e.ActiveInHierarchy ? TextColor : Dim) : Line);
            y += Row;
        }
        if (_entity is { IsRemoved: false } sel) DrawEntityDetail(sel, listBottom);
        else _entity = null;
    }

    private void DrawEntityDetail(Entity e, int top)
    {
        Raylib.DrawRectangle(_x, top, _width, 1, Line);
        int x = _x + Pad, y = top + 6;
        Text(e.Name, x, y, Accent);
        y += Row;
        var p = e.Transform.Position;
        Clipped(string.Create(CultureInfo.InvariantCulture,
            $"active {(e.ActiveSelf ? "yes" : "no")}{(e.ActiveSelf && !e.ActiveInHierarchy ? " (parent inactive)" : "")}  tag {e.Tag}  layer {e.Layer}  at ({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})"),
            x, y, _width - 2 * Pad, Dim);
        y += Row;
        var comps = e.Components;
        for (int i = 0; i < comps.Count && y < _height - Row; i++)
        {
            var c = comps[i];
            if (c.IsRemoved) continue;
            Text(c.GetType().Name + (c.Enabled ? "" : "  (disabled)"), x, y, c.Enabled ? TextColor : Dim);
            y += Row;
            InspectorModel.KeyFields(c, _fieldLines);
            for (int j = 0; j < _fieldLines.Count && y < _height - Row; j++)
            {
                Clipped(_fieldLines[j], x + 18, y, _width - 2 * Pad - 18, Dim);
                y += Row - 2;
            }
        }
    }

    private void DrawTrace(int top)
    {
        int x = _x + Pad;
        int y = DrawField(Field.TraceFilter, "filter", _traceFilter, x, top);
        var trace = _model.Runtime.Trace as TraceRecorder;
        if (trace == null) { Text("no trace is recording", x, y, Dim); return; }
        _shownTrace.Clear();
        for (int i = 0; i < trace.Count; i++)
            if (_traceFilter.Length == 0 || trace[i].Text.Contains(_traceFilter, StringComparison.OrdinalIgnoreCase)) _shownTrace.Add(i);
        Text(string.Create(CultureInfo.InvariantCulture, $"{_shownTrace.Count} shown of {trace.Count} kept ({trace.Total} recorded)"), x, y, Dim);
        y += Row;
        // Long entries wrap; the newest are at the bottom, scrolling goes back in time.
        int width = _width - 2 * Pad;
        if (width != _wrapWidth) { _wrapped.Clear(); _wrapWidth = width; }
        int bottom = _height - Pad;
        int skip = _traceScroll;
        int k = _shownTrace.Count - 1;
        for (; k >= 0 && skip > 0; k--, skip--) { }
        int last = k, firstShown = k + 1, used = 0, room = bottom - y;
        for (; k >= 0; k--)
        {
            int h = Wrap(trace[_shownTrace[k]], width).Length * (Row - 2);
            if (used + h > room) break;
            used += h;
            firstShown = k;
        }
        for (k = firstShown; k <= last; k++)
        {
            var e = trace[_shownTrace[k]];
            var color = e.Kind switch { TraceKind.Raise => Accent, TraceKind.Skip => Bad, TraceKind.Change => ChangeColor, _ => TextColor };
            var lines = Wrap(e, width);
            for (int j = 0; j < lines.Length; j++)
            {
                Clipped(lines[j], j == 0 ? x : x + 24, y, width, color);
                y += Row - 2;
            }
        }
        if (_traceScroll > _shownTrace.Count) _traceScroll = _shownTrace.Count;
    }

    private readonly Dictionary<TraceEntry, string[]> _wrapped = new();
    private int _wrapWidth;

    /// <summary>The entry's text broken at spaces into lines that fit; worked out once per entry and width.</summary>
    private string[] Wrap(TraceEntry entry, int width)
    {
        if (_wrapped.TryGetValue(entry, out var lines)) return lines;
        if (_wrapped.Count > 2 * TraceRecorder.DefaultCapacity) _wrapped.Clear();
        var text = entry.Text;
        var list = new List<string>();
        int start = 0;
        while (start < text.Length)
        {
            int limit = list.Count == 0 ? width : width - 24;
            int end = text.Length;
            if (Measure(text[start..end]) > limit)
            {
                // The longest run of words that fits (or, for one long word, of characters).
                int fit = start + 1;
                for (int i = start + 1; i <= text.Length; i++)
                {
                    if (i < text.Length && text[i] != ' ') continue;
                    if (Measure(text[start..i]) > limit) break;
                    fit = i;
                }
                if (fit == start + 1) while (fit < text.Length && Measure(text[start..(fit + 1)]) <= limit) fit++;
                end = fit;
            }
            list.Add(text[start..end]);
            start = end;
            while (start < text.Length && text[start] == ' ') start++;
        }
        return _wrapped[entry] = list.Count == 0 ? new[] { "" } : list.ToArray();
    }

    /// <summary>A labelled text field; returns the y below it.</summary>
    private int DrawField(Field field, string label, string text, int x, int y, string? button = null)
    {
        Text(label, x, y + 3, Dim);
        int fx = x + Math.Max(80, Measure(label) + 10);
        int fw = _x + _width - Pad - fx - (button != null ? 70 : 0);
        var r = new Rectangle(fx, y, fw, Row + 2);
        Raylib.DrawRectangleRec(r, FieldBack);
        if (_field == field && HasFocus) Raylib.DrawRectangleLinesEx(r, 1, Accent);
        _hits.Add(new Hit(r, HitKind.Field, (int)field));
        Clipped(text, fx + 6, y + 3, fw - 12, TextColor);
        if (_field == field && HasFocus && (Raylib.GetTime() % 1.0) < 0.6)
            Raylib.DrawRectangle(fx + 6 + Math.Min(Measure(text), fw - 14), y + 4, 2, FontSize, Accent);
        if (button != null)
        {
            var b = new Rectangle(fx + fw + 8, y, 62, Row + 2);
            Raylib.DrawRectangleRec(b, new Color(70, 90, 140, 255));
            Text(button, (int)b.X + 16, y + 3, TextColor);
            _hits.Add(new Hit(b, HitKind.Apply, 0));
        }
        return y + Row + 8;
    }

    // The content's UI font when the window has one, else the window library's own.
    private Font? _font;

    private void Text(string text, int x, int y, Color color)
    {
        if (_font is { } f) Raylib.DrawTextEx(f, text, new Vector2(x, y), FontSize, 0f, color);
        else Raylib.DrawText(text, x, y, FontSize, color);
    }

    private int Measure(string text) =>
        _font is { } f ? (int)MathF.Ceiling(Raylib.MeasureTextEx(f, text, FontSize, 0f).X) : Raylib.MeasureText(text, FontSize);

    /// <summary>Text cut off at <paramref name="width"/> pixels.</summary>
    private void Clipped(string text, int x, int y, int width, Color color)
    {
        if (width <= 0) return;
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode(x, y, width, Row);
        Text(text, x, y, color);
        Raylib.EndScissorMode();
        Raylib.BeginScissorMode(_x, 0, _width, _height);
    }

    public void Dispose()
    {
        if (_ownRecorder != null) { _ownRecorder.Dispose(); _ownRecorder = null; }
    }
}
#endif
