/*
 * Parses a JSON template into a live UI tree and checks that its values, references and controls
 * work. The text is encoded as UTF-8, parsed, and instantiated under the canvas of a UIScene;
 * after one frame the components are read back and the button is clicked through the pointer. The
 * template mixes several notations on purpose: arrays for vectors, hex text or arrays for colours,
 * names for enums, and a path for a reference.
 */
using System.Numerics;
using System.Text;
using Engine.UI;

namespace Engine.Tests.UI;

public class TemplateTests
{
    [Fact]
    public void A_template_describes_a_ui_tree_with_controls_references_and_colours()
    {
        using var ui = new UIScene();
        // The ScrollView names "Content" before that child appears in the text, so the reference
        // can only be resolved once the children exist.
        const string json = """
        {
          "name": "Panel",
          "components": [
            { "type": "UIRect", "fields": { "sizeDelta": [300, 400] } },
            { "type": "Image", "fields": { "color": "#336699", "type": "Sliced" } },
            { "type": "ScrollView", "fields": { "horizontal": false, "content": { "path": "Content" }, "movementType": "Clamped" } },
            { "type": "Mask" }
          ],
          "children": [
            { "name": "Content", "components": [
                { "type": "UIRect", "fields": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 800] } },
                { "type": "VerticalLayout", "fields": { "spacing": 8 } } ] },
            { "name": "Ok", "components": [
                { "type": "UIRect", "fields": { "anchoredPosition": [0, -150], "sizeDelta": [120, 40] } },
                { "type": "Image", "fields": { "color": [1, 0.5, 0, 1] } },
                { "type": "Button", "fields": { "transition": "ColorTint" } },
                { "type": "Text", "fields": { "value": "确定 OK", "fontSize": 24, "alignment": "Center" } } ] }
          ]
        }
        """;
        var go = Template.Parse("Panel", Encoding.UTF8.GetBytes(json), null).Instantiate(ui.Canvas.Transform);
        ui.Step();

        Assert.Equal(new Vector2(300, 400), go.GetComponent<UIRect>()!.Size);
        // Two hex digits make a channel out of 255: 33 is 51 / 255 = 0.2, 66 is 0.4 and 99 is 0.6.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), go.GetComponent<Image>()!.Color);
        var view = go.GetComponent<ScrollView>()!;
        Assert.Same(go.Transform.Find("Content")!.GameObject.GetComponent<UIRect>(), view.Content);
        Assert.Equal(MovementType.Clamped, view.MovementType);
        var ok = go.Transform.Find("Ok")!.GameObject;
        Assert.Equal("确定 OK", ok.GetComponent<Text>()!.Value);
        var clicks = 0;
        ok.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        // The panel sits at the canvas centre, so the button's offset is also its canvas position.
        // It lies within the panel's 300x400 area and the mask does not cut it off.
        ui.Click(new Vector2(0, -150));
        Assert.Equal(1, clicks);
    }
}
