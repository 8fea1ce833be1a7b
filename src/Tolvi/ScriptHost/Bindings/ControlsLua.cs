/*
 * Binds the interactive widgets, scroll views, masks and layout components to script names, with
 * lambdas that forward to the UI engine. Widgets that can be pressed inherit from Selectable, and
 * the rest from Behaviour directly or through a shared layout base. Order matters: Inherits
 * receives the value of a static field, so a base must be declared above the classes that name it,
 * or null would be passed. Module comes last for the same reason, though the order within its list
 * is free. Changes flow back to scripts through listeners added to the widgets' events.
 */
using System.Numerics;
using Tolvi.Engine.UI;
using Tolvi.Lua.Binding;

namespace Tolvi.ScriptHost.Bindings;

/// <summary>The script surface of the interactive widgets, scroll views, masks and layout groups.</summary>
public static class ControlsLua
{
    /// <summary>
    /// Base of the pressable widgets below, which get Interactable from here and do not declare it
    /// again.
    /// </summary>
    public static readonly LuaClass<Selectable> Selectable = new LuaClass<Selectable>("Selectable", "A widget that pointers can press.")
        .Inherits(EngineCoreLua.Behaviour)
        .Property("Interactable", s => s.Interactable, (s, v) => s.Interactable = v, "False greys it out and ignores presses.");

    /// <summary>
    /// Each AddClickListener call adds to the event, so a script that runs its setup twice on the
    /// same button is called twice per click. Calling RemoveAllClickListeners first avoids that,
    /// but it also drops what other scripts have added.
    /// </summary>
    public static readonly LuaClass<Button> Button = new LuaClass<Button>("Button", "Calls its click listeners when clicked.")
        .Inherits(Selectable)
        .Method("AddClickListener", (Button b, Action listener) => b.OnClick.AddListener(listener),
            "Adds a function called at every click, after the listeners its document authored.")
        .Method("RemoveAllClickListeners", (Button b) => b.OnClick.RemoveAllListeners(), "Drops the listeners added by scripts; those of the document stay.");

    /// <summary>
    /// ActiveToggle can return nil, for instance after SetAllTogglesOff in a group that allows it.
    /// AllowSwitchOff decides whether a group may have no toggle on at all.
    /// </summary>
    public static readonly LuaClass<ToggleGroup> ToggleGroup = new LuaClass<ToggleGroup>("ToggleGroup", "Keeps at most one of its toggles on.")
        .Inherits(EngineCoreLua.Behaviour)
        .Property("AllowSwitchOff", g => g.AllowSwitchOff, (g, v) => g.AllowSwitchOff = v, "False keeps one toggle on.")
        .Method("AnyTogglesOn", (ToggleGroup g) => g.AnyTogglesOn())
        .Method("ActiveToggle", (ToggleGroup g) => g.ActiveToggle(), "The first toggle that is on, or nil.").OrNil()
        .Method("SetAllTogglesOff", (ToggleGroup g) => g.SetAllTogglesOff());

    /// <summary>
    /// Setting IsOn to the value it already has calls no listener. Use SetIsOnWithoutNotify to show
    /// stored state, so that a listener which saves the setting is not run by the loading of it.
    /// </summary>
    public static readonly LuaClass<Toggle> Toggle = new LuaClass<Toggle>("Toggle", "An on/off switch that a click flips.")
        .Inherits(Selectable)
        .Property("IsOn", t => t.IsOn, (t, v) => t.IsOn = v, "Setting it calls the value listeners when it changes.")
        .Property("Group", t => t.Group, (t, v) => t.Group = v)
        .Method("SetIsOnWithoutNotify", (Toggle t, bool on) => t.SetIsOnWithoutNotify(on))
        .Method("AddValueChangedListener", (Toggle t, Action<bool> listener) => t.OnValueChanged.AddListener(listener),
            "Adds a function called with the new state at every change.");

    /// <summary>
    /// Value is held between MinValue and MaxValue, so set the range before the value: with a range
    /// of 0 to 1, assigning 5 stores 1, and widening the range to 10 afterwards does not bring the
    /// 5 back. SetValueWithoutNotify skips the listeners, which also keeps a listener that writes
    /// the value back from calling itself.
    /// </summary>
    public static readonly LuaClass<Slider> Slider = new LuaClass<Slider>("Slider", "A value between a minimum and a maximum that presses and drags set.")
        .Inherits(Selectable)
        .Property("Value", s => s.Value, (s, v) => s.Value = v, "Clamped to the range; a change calls the value listeners.")
        .Property("MinValue", s => s.MinValue, (s, v) => s.MinValue = v)
        .Property("MaxValue", s => s.MaxValue, (s, v) => s.MaxValue = v)
        .Method("SetValueWithoutNotify", (Slider s, float value) => s.SetValueWithoutNotify(value))
        .Method("AddValueChangedListener", (Slider s, Action<float> listener) => s.OnValueChanged.AddListener(listener),
            "Adds a function called with the new value at every change.");

    /// <summary>
    /// Nil is turned into an empty string in both text setters, so assigning nil clears the field
    /// and the engine is not given null. The three listener kinds fire at different moments: on
    /// each change of the text, when editing ends, and on Enter. A script that stores the text
    /// usually wants the end of editing, since the change event comes with each typed character.
    /// </summary>
    public static readonly LuaClass<InputField> InputField = new LuaClass<InputField>("InputField",
            "One line of editable text, typed while the field has the focus.")
        .Inherits(Selectable)
        .Property("Text", f => f.Text, (f, v) => f.Text = v ?? "", "Setting it calls the value listeners when it changes.")
        .Property("CharacterLimit", f => f.CharacterLimit, (f, v) => f.CharacterLimit = v, "0 for no limit.")
        .Property("ReadOnly", f => f.ReadOnly, (f, v) => f.ReadOnly = v)
        .Property("CaretPosition", f => f.CaretPosition, (f, v) => f.CaretPosition = v)
        .ReadOnlyProperty("IsFocused", f => f.IsFocused)
        .ReadOnlyProperty("SelectedText", f => f.SelectedText)
        .Method("SetTextWithoutNotify", (InputField f, string? text) => f.SetTextWithoutNotify(text ?? ""))
        .Method("ActivateInputField", (InputField f) => f.ActivateInputField(), "Gives the field the focus.")
        .Method("DeactivateInputField", (InputField f) => f.DeactivateInputField(), "Ends the editing; the end-edit listeners hear it.")
        .Method("SelectAll", (InputField f) => f.SelectAll())
        .Method("AddValueChangedListener", (InputField f, Action<string> listener) => f.OnValueChanged.AddListener(listener),
            "Adds a function called with the text at every change.")
        .Method("AddEndEditListener", (InputField f, Action<string> listener) => f.OnEndEdit.AddListener(listener),
            "Adds a function called with the text when editing ends.")
        .Method("AddSubmitListener", (InputField f, Action<string> listener) => f.OnSubmit.AddListener(listener),
            "Adds a function called with the text when Enter is pressed.");

    /// <summary>
    /// Value is where the handle stands and Size how long it is: with Size 0.25 the handle covers a
    /// quarter of the bar, as suits content four times as long as its view.
    /// </summary>
    public static readonly LuaClass<Scrollbar> Scrollbar = new LuaClass<Scrollbar>("Scrollbar", "A bar whose handle shows the part in view.")
        .Inherits(Selectable)
        .Property("Value", s => s.Value, (s, v) => s.Value = v, "0…1 along the bar.")
        .Property("Size", s => s.Size, (s, v) => s.Size = v, "The handle's share of the bar, 0…1.");

    /// <summary>
    /// The vertical axis counts from the bottom, so a list is shown from its start with
    /// VerticalNormalizedPosition = 1, not 0. NormalizedPosition carries both axes at once, and the
    /// change listener receives the same pair as a vector. Content cannot be replaced from scripts,
    /// but they can reach the object it refers to, for example to add rows.
    /// </summary>
    public static readonly LuaClass<ScrollRect> ScrollRect = new LuaClass<ScrollRect>("ScrollRect",
            "A view onto larger content that pointers drag and the wheel scrolls.")
        .Inherits(EngineCoreLua.Behaviour)
        .Property("NormalizedPosition", s => s.NormalizedPosition, (s, v) => s.NormalizedPosition = v, "0 at the left or bottom edge, 1 at the right or top, per axis.")
        .Property("HorizontalNormalizedPosition", s => s.HorizontalNormalizedPosition, (s, v) => s.HorizontalNormalizedPosition = v)
        .Property("VerticalNormalizedPosition", s => s.VerticalNormalizedPosition, (s, v) => s.VerticalNormalizedPosition = v)
        .Property("Velocity", s => s.Velocity, (s, v) => s.Velocity = v, "Canvas units per second the content moves by itself.")
        .Property("Horizontal", s => s.Horizontal, (s, v) => s.Horizontal = v)
        .Property("Vertical", s => s.Vertical, (s, v) => s.Vertical = v)
        .Property("Inertia", s => s.Inertia, (s, v) => s.Inertia = v)
        .ReadOnlyProperty("Content", s => s.Content)
        .Method("StopMovement", (ScrollRect s) => s.StopMovement())
        .Method("AddValueChangedListener", (ScrollRect s, Action<Vector2> listener) => s.OnValueChanged.AddListener(listener),
            "Adds a function called with the normalized position whenever the content moves.");

    /// <summary>
    /// Has no settings of its own; it is bound so that scripts can hold one and use the Behaviour
    /// members on it. It clips to a plain rectangle, while Mask follows the shape of an image.
    /// </summary>
    public static readonly LuaClass<RectMask2D> RectMask2D = new LuaClass<RectMask2D>("RectMask2D",
            "Clips what lies below its object to its rectangle.")
        .Inherits(EngineCoreLua.Behaviour);

    /// <summary>
    /// ShowMaskGraphic concerns the masking image itself, and turning it off does not end the
    /// masking of what lies below.
    /// </summary>
    public static readonly LuaClass<Mask> Mask = new LuaClass<Mask>("Mask",
            "Shows what lies below its object only where its image is opaque.")
        .Inherits(EngineCoreLua.Behaviour)
        .Property("ShowMaskGraphic", m => m.ShowMaskGraphic, (m, v) => m.ShowMaskGraphic = v);

    /// <summary>
    /// Zero is a real override and a negative number means none: MinWidth = 0 makes the minimum
    /// zero, while MinWidth = -1 leaves the size to be found in the usual way. To undo an override,
    /// assign a negative number, not 0 or nil.
    /// </summary>
    public static readonly LuaClass<LayoutElement> LayoutElement = new LuaClass<LayoutElement>("LayoutElement",
            "Overrides the sizes layout groups read from its object; negative values are not overridden.")
        .Inherits(EngineCoreLua.Behaviour)
        .Property("IgnoreLayout", e => e.IgnoreLayout, (e, v) => e.IgnoreLayout = v)
        .Property("MinWidth", e => e.MinWidth, (e, v) => e.MinWidth = v)
        .Property("MinHeight", e => e.MinHeight, (e, v) => e.MinHeight = v)
        .Property("PreferredWidth", e => e.PreferredWidth, (e, v) => e.PreferredWidth = v)
        .Property("PreferredHeight", e => e.PreferredHeight, (e, v) => e.PreferredHeight = v)
        .Property("FlexibleWidth", e => e.FlexibleWidth, (e, v) => e.FlexibleWidth = v)
        .Property("FlexibleHeight", e => e.FlexibleHeight, (e, v) => e.FlexibleHeight = v);

    /// <summary>
    /// Holds what the row and column groups share, and has to be declared before both because they
    /// pass this field to Inherits. A member added here appears in both of them.
    /// </summary>
    public static readonly LuaClass<HorizontalOrVerticalLayoutGroup> HorizontalOrVerticalLayoutGroup = new LuaClass<HorizontalOrVerticalLayoutGroup>(
            "HorizontalOrVerticalLayoutGroup", "Lines its children up along one axis.")
        .Inherits(EngineCoreLua.Behaviour)
        .Property("Spacing", g => g.Spacing, (g, v) => g.Spacing = v)
        .Property("ReverseArrangement", g => g.ReverseArrangement, (g, v) => g.ReverseArrangement = v);

    /// <summary>
    /// Adds only its type to the shared base; Spacing here is the gap between neighbours from left
    /// to right.
    /// </summary>
    public static readonly LuaClass<HorizontalLayoutGroup> HorizontalLayoutGroup = new LuaClass<HorizontalLayoutGroup>("HorizontalLayoutGroup",
            "Lines its children up from left to right.")
        .Inherits(HorizontalOrVerticalLayoutGroup);

    /// <summary>
    /// The column counterpart of the row group above, with the same inherited members; Spacing is
    /// the gap between one child and the next below it.
    /// </summary>
    public static readonly LuaClass<VerticalLayoutGroup> VerticalLayoutGroup = new LuaClass<VerticalLayoutGroup>("VerticalLayoutGroup",
            "Lines its children up from top to bottom.")
        .Inherits(HorizontalOrVerticalLayoutGroup);

    /// <summary>
    /// Declares its own Spacing because it inherits from Behaviour and not from the row and column
    /// base. ConstraintCount matters when the group has a fixed constraint: with three fixed
    /// columns, seven children fill rows of 3, 3 and 1. The kind of constraint has no member in
    /// this table.
    /// </summary>
    public static readonly LuaClass<GridLayoutGroup> GridLayoutGroup = new LuaClass<GridLayoutGroup>("GridLayoutGroup",
            "Places its children in equal cells.")
        .Inherits(EngineCoreLua.Behaviour)
        .Property("CellSize", g => g.CellSize, (g, v) => g.CellSize = v)
        .Property("Spacing", g => g.Spacing, (g, v) => g.Spacing = v)
        .Property("ConstraintCount", g => g.ConstraintCount, (g, v) => g.ConstraintCount = v, "Columns (or rows) of a fixed constraint.");

    /// <summary>What this file registers, in any order: registration puts base and extended classes first.</summary>
    public static IReadOnlyList<LuaClass> Module { get; } =
    [
        Selectable,
        Button,
        ToggleGroup,
        Toggle,
        Slider,
        InputField,
        Scrollbar,
        ScrollRect,
        RectMask2D,
        Mask,
        LayoutElement,
        HorizontalOrVerticalLayoutGroup,
        HorizontalLayoutGroup,
        VerticalLayoutGroup,
        GridLayoutGroup,
    ];
}
