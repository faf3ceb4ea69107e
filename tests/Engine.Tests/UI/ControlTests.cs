/*
 * Drives toggles, a slider, a button and a text field through simulated input and reads back their
 * state. Each test builds a scene, steps it once before the first input, then acts on it. Pointer
 * positions are in canvas units with zero at the middle, so a control added at zero is clicked at
 * zero. The pointer helpers need no extra step before an assert, while typed characters and keys
 * wait in Input until the next Step.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_clicks_switch_them()
    {
        using var ui = new UIScene();
        var group = ui.Add<ToggleGroup>("group", Vector2.Zero, new Vector2(300, 100));
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            // Centres at -100, 0 and 100 with a width of 80 leave gaps of 20, so a click at 100
            // can hit the third toggle and no other.
            var go = ui.Add("t" + i, new Vector2(-100 + 100 * i, 0), new Vector2(80, 80), group.GameObject);
            go.AddComponent<Image>();
            var check = ui.Add<Image>("check", Vector2.Zero, new Vector2(20, 20), go);
            var t = go.AddComponent<Toggle>();
            t.Checkmark = check;
            t.Group = group;
            return t;
        }).ToList();
        toggles[0].IsOn = true;
        ui.Step();
        ui.Click(new Vector2(100, 0));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.Equal([false, false, true], toggles.Select(t => t.Checkmark!.Enabled));
        ui.Click(new Vector2(100, 0)); // the group does not allow all off
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        ui.Click(new Vector2(100, 0));
        Assert.Null(group.ActiveToggle);
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_moves_its_fill()
    {
        using var ui = new UIScene();
        var go = ui.Add("slider", Vector2.Zero, new Vector2(200, 20));
        go.AddComponent<Image>();
        // The fill has no size of its own, so its extent comes from the anchors that the slider
        // moves.
        var fill = ui.Add("fill", Vector2.Zero, Vector2.Zero, go).GetComponent<UIRect>()!;
        var slider = go.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        ui.Step();
        // The track runs from -100 to 100, so x = 50 gives (50 + 100) / 200 = 0.75 of the range.
        ui.Click(new Vector2(50, 0)); // three quarters along
        Assert.Equal(8f, slider.Value); // 7.5 rounds to 8
        // The fill follows the rounded value, 8 / 10, and not the pointer's 0.75.
        Assert.Equal(0.8f, fill.AnchorMax.X, 4);
        // The drag ends 100 units past the left end of the track, so the value has to stop at
        // MinValue.
        ui.Drag(new Vector2(50, 0), new Vector2(-200, 0), steps: 3);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0f, heard[^1]);
    }

    [Fact]
    public void Button_transition_tints_for_hover_press_and_disabled_and_disabled_buttons_do_not_click()
    {
        using var ui = new UIScene();
        var image = ui.Add<Image>("b", Vector2.Zero, new Vector2(100, 100));
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Step();
        ui.MoveTo(Vector2.Zero);
        Assert.Equal(InteractableState.Highlighted, button.State);
        image.Color = Color.Red; // the game's own colour survives the transitions
        ui.Press(Vector2.Zero);
        // The transition writes to Tint and leaves Color alone; the two are multiplied when drawn,
        // as the pixel check below shows.
        Assert.Equal(button.PressedColor, image.Tint);
        ui.Release(Vector2.Zero);
        button.IsInteractable = false;
        Assert.Equal(button.DisabledColor, image.Tint);
        Assert.Equal(Color.Red, image.Color);
        SceneRenderer.ClearColor = Color.Black;
        var frame = SceneRenderer.RenderToTexture();
        // Full red gives about 255 x 0.78 x 0.5 = 99, and the range leaves a few steps for
        // rounding.
        var pixel = frame.GetPixel(360, 640);
        // Red times the half-transparent grey disabled tint, over black: 0.78 x 0.5.
        Assert.InRange(pixel.R, (byte)95, (byte)104);
        Assert.Equal(0, pixel.G);
        // The one click counted comes from the press and release above, made while the button was
        // still interactable; this one must add nothing.
        ui.Click(Vector2.Zero);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Text_field_takes_typed_text_when_focused_filters_it_and_ends_on_enter()
    {
        using var ui = new UIScene();
        var go = ui.Add("field", Vector2.Zero, new Vector2(200, 40));
        go.AddComponent<Image>();
        var text = ui.Add<Text>("text", Vector2.Zero, new Vector2(200, 40), go);
        var hint = ui.Add<Text>("hint", Vector2.Zero, new Vector2(200, 40), go);
        var field = go.AddComponent<TextField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = TextContentType.IntegerNumber;
        field.CharacterLimit = 4;
        string? ended = null;
        field.OnEndEdit.AddListener(v => ended = v);
        ui.Step();
        Assert.True(hint.Enabled);

        foreach (var c in "12a3") Input.AddText(c); // typed before focus: ignored
        ui.Step();
        Assert.Equal("", field.Value);

        ui.Click(Vector2.Zero);
        Assert.True(field.IsFocused);
        // The x is filtered out, leaving -12345, and the limit of 4 counts the minus sign, so -123
        // remains.
        foreach (var c in "-1x2345") Input.AddText(c);
        ui.Step();
        Assert.Equal("-123", field.Value);
        Assert.Equal("-123", text.Value);
        Assert.False(hint.Enabled);
        // The caret sits just after the last character and blinks.
        var caret = field.Caret!;
        Assert.True(caret.Enabled);
        // Each character has four mesh vertices, so 3 * 4 + 2 is the right-hand corner of the
        // fourth one, and the 1 added undoes the box glyph's inset. Mesh positions are relative to
        // the text's rectangle, so its centre is taken off the caret's world position.
        Assert.Equal(text.Mesh[3 * 4 + 2].Position.X + 1, caret.Rect.WorldBounds.Center.X - text.Rect.WorldBounds.Center.X, 1);
        ui.Step(35); // past one blink period
        Assert.False(caret.Enabled);
        // The key is held for exactly one step, so a single character is deleted.
        Input.SetKey(Key.Backspace, true);
        ui.Step();
        Input.SetKey(Key.Backspace, false);
        Assert.Equal("-12", field.Value);
        Input.SetKey(Key.Enter, true);
        ui.Step();
        Input.SetKey(Key.Enter, false);
        Assert.Equal("-12", ended);
        Assert.False(field.IsFocused);
        Assert.False(caret.Enabled);
    }
}
