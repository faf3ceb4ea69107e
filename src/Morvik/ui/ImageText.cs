using System.Numerics;
using Engine;
using Engine.UI;

namespace morvik;

/// <summary>Shows a string as a row of sprite images, one per character, for digits and letters drawn as pictures.</summary>
public sealed class ImageText : Component
{
    /// <summary>One character and the sprite that draws it.</summary>
    public sealed class MapItem
    {
        public char key;
        public Sprite? sprite;
    }

    public float charWidth = 2;
    public string _text = "";
    public MapItem[] MapList = [];
    public List<Image> ImageList = [];

    /// <summary>The text shown; setting it trims surrounding white space and refreshes the images.</summary>
    public string text
    {
        get => _text;
        set
        {
            _text = (value ?? "").Trim();
            Refresh();
        }
    }

    protected override void OnCreate() => ImageList.Clear();

    protected override void OnUpdate()
    {
        // The development build shows edits of the raw text at once.
        if (Platform.IsDevelopment) Refresh();
    }

    public void Refresh()
    {
        ImageList = GameObject.GetComponentsInChildren<Image>();
        while (ImageList.Count < _text.Length)
        {
            var child = new GameObject("Image_" + ImageList.Count);
            child.Transform.SetParent(Transform, false);
            ImageList.Add(child.AddComponent<Image>());
        }
        foreach (var image in ImageList) image.Enabled = false;
        for (var i = 0; i < _text.Length; i++)
        {
            var image = ImageList[i];
            var t = image.Transform;
            t.LocalPosition = new Vector3(charWidth * i, 0, 0);
            t.LocalScale = Vector3.One;
            t.LocalRotation = Quaternion.Identity;
            image.Rect.SizeDelta = Vector2.One;
            image.Sprite = GetSprite(_text[i]);
            image.Enabled = true;
        }
    }

    public Sprite? GetSprite(char c)
    {
        foreach (var item in MapList)
            if (item.key == c && item.sprite is not null) return item.sprite;
        return null;
    }
}
