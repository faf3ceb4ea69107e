namespace Engine;

/// <summary>A game object template from a bundle: instantiating it builds its objects with their components and field values.</summary>
public sealed class Template : Asset
{
    public Template(string name, TemplateNode root, Bundle? home)
    {
        Name = name;
        Root = root;
        Home = home;
    }

    public TemplateNode Root { get; }
    /// <summary>The bundle that local asset references are looked up in.</summary>
    public Bundle? Home { get; }

    public static Template Parse(string name, ReadOnlySpan<byte> json, Bundle? home) => new(name, TemplateParser.ParseTemplate(json, name), home);

    /// <summary>A new copy of the template, placed under <paramref name="parent"/> when given.</summary>
    public GameObject Instantiate(Transform? parent = null) => TemplateInstantiator.Build([Root], Home, parent, Name)[0];
}
