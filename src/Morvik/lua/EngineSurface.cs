/*
 * Builds the lists that let Lua scripts reach engine types: one module for scene, input, audio,
 * tween and 2D physics types, one for UI types. Modules runs both builders when the class is
 * initialised and keeps the result for its readers. Each builder creates a ScriptModule, adds an
 * entry per type with the members scripts may name, and returns it. In an entry the quoted string
 * is the script's name and the nameof argument is the C# member behind it. The compiler therefore
 * catches a renamed C# member, but nothing here checks a changed string against the scripts.
 */
using Engine;
using Engine.UI;
using Lua;

namespace morvik;

/// <summary>
/// The engine types game scripts use, under the engine's module tables and the names scripts write (obj.name,
/// obj.transform, transform.position). The engine's own member names stay as they are; only this list maps them.
/// </summary>
public static class EngineSurface
{
    /// <summary>
    /// The initializer runs once per process and there is no setter, so engines side by side share
    /// these module objects, unlike the singletons, which are kept per engine. An exception in
    /// either builder surfaces as a TypeInitializationException at the first use of the class.
    /// </summary>
    public static IReadOnlyList<ScriptModule> Modules { get; } = [DeclareScene(), DeclareUI()];

    /// <summary>
    /// Class gives back a builder for that one type, on which its members are chained, so each type
    /// starts again from m. Get lists a member for reading, GetSet for reading and writing.
    /// </summary>
    private static ScriptModule DeclareScene()
    {
        var m = new ScriptModule("Engine");
        // EngineObject goes by the explicit script name Object; the other classes here pass no
        // name. In Methods, nameof yields the bare method name without a signature, so a
        // particular overload cannot be picked out in this list.
        m.Class<EngineObject>("Object").GetSet("name", nameof(EngineObject.Name))
            .Methods(nameof(EngineObject.Destroy), nameof(EngineObject.DestroyImmediate), nameof(EngineObject.IsAlive));
        // Both active flags are listed for reading only; a script changes the state through
        // SetActive. Components have no New entry below, and scripts attach them with
        // AddComponent.
        m.Class<GameObject>().New()
            .Get("transform", nameof(GameObject.Transform)).Get("activeSelf", nameof(GameObject.ActiveSelf))
            .Get("activeInHierarchy", nameof(GameObject.ActiveInHierarchy)).GetSet("layer", nameof(GameObject.Layer))
            .Get("components", nameof(GameObject.Components))
            .Methods(nameof(GameObject.SetActive), nameof(GameObject.GetComponent), nameof(GameObject.AddComponent), nameof(GameObject.Find));
        m.Class<Component>().Get("gameObject", nameof(Component.GameObject)).Get("transform", nameof(Component.Transform))
            .GetSet("enabled", nameof(Component.Enabled)).Get("isActiveAndEnabled", nameof(Component.IsActiveAndEnabled));
        // Parent is listed for reading only, so reparenting goes through SetParent. Scale is
        // writable as localScale, while lossyScale can only be read.
        m.Class<Transform>()
            .GetSet("position", nameof(Transform.Position)).GetSet("localPosition", nameof(Transform.LocalPosition))
            .GetSet("rotation", nameof(Transform.Rotation)).GetSet("localRotation", nameof(Transform.LocalRotation))
            .GetSet("localScale", nameof(Transform.LocalScale)).GetSet("localEulerAngles", nameof(Transform.LocalEulerAngles))
            .Get("lossyScale", nameof(Transform.LossyScale)).Get("parent", nameof(Transform.Parent)).Get("root", nameof(Transform.Root))
            .Get("childCount", nameof(Transform.ChildCount))
            .Methods(nameof(Transform.GetChild), nameof(Transform.Find), nameof(Transform.SetParent), nameof(Transform.SetSiblingIndex),
                nameof(Transform.SetAsFirstSibling), nameof(Transform.SetAsLastSibling), nameof(Transform.TransformPoint),
                nameof(Transform.InverseTransformPoint), nameof(Transform.TransformDirection), nameof(Transform.IsChildOf));
        // Camera.Main is a static member, yet it is listed with Get beside instance members such
        // as Depth. It can be null when the scene has no main camera, a case in which the Util
        // position helpers throw.
        m.Class<Camera>()
            .GetSet("orthographic", nameof(Camera.Orthographic)).GetSet("orthographicSize", nameof(Camera.OrthographicSize))
            .GetSet("fieldOfView", nameof(Camera.FieldOfView)).GetSet("depth", nameof(Camera.Depth)).Get("main", nameof(Camera.Main))
            .Methods(nameof(Camera.WorldToScreenPoint), nameof(Camera.ScreenToWorldPoint), nameof(Camera.WorldToViewportPoint),
                nameof(Camera.ViewportToWorldPoint), nameof(Camera.ScreenPointToRay));
        m.Class<Ray>().New().Get("origin", nameof(Ray.Origin)).Get("direction", nameof(Ray.Direction)).Methods(nameof(Ray.GetPoint));
        m.Class<RaycastHit>().Get("point", nameof(RaycastHit.Point)).Get("normal", nameof(RaycastHit.Normal)).Get("distance", nameof(RaycastHit.Distance))
            .Get("collider", nameof(RaycastHit.Collider));
        // A class entry may stand without members: the type is declared, but the entry itself adds
        // nothing to read or call.
        m.Class<Asset>();
        m.Class<Template>().Methods(nameof(Template.Instantiate));
        m.Class<Sprite>().Get("texture", nameof(Sprite.Texture)).Get("pivot", nameof(Sprite.Pivot)).Get("pixelsPerUnit", nameof(Sprite.PixelsPerUnit));
        m.Class<Texture>().Get("width", nameof(Texture.Width)).Get("height", nameof(Texture.Height));
        m.Class<Texture2D>();
        m.Class<AudioClip>();
        m.Class<Collision>().Get("collider", nameof(Collision.Collider)).Get("gameObject", nameof(Collision.GameObject))
            .Get("contacts", nameof(Collision.Contacts)).Get("normal", nameof(Collision.Normal)).Get("relativeVelocity", nameof(Collision.RelativeVelocity));
        // The typeof form also accepts static classes, which C# does not allow as type arguments.
        // Script names can differ from the C# names by more than case: time reads TimeSinceStart,
        // and realtimeSinceStartup reads RealtimeSinceStart.
        m.Class(typeof(Time))
            .Get("deltaTime", nameof(Time.DeltaTime)).Get("unscaledDeltaTime", nameof(Time.UnscaledDeltaTime)).GetSet("timeScale", nameof(Time.TimeScale))
            .Get("frameCount", nameof(Time.FrameCount)).Get("time", nameof(Time.TimeSinceStart)).Get("realtimeSinceStartup", nameof(Time.RealtimeSinceStart))
            .GetSet("fixedDeltaTime", nameof(Time.FixedDeltaTime)).GetSet("targetFrameRate", nameof(Time.TargetFrameRate));
        m.Class(typeof(Preferences)).Methods(nameof(Preferences.GetInt), nameof(Preferences.GetFloat), nameof(Preferences.GetString),
            nameof(Preferences.SetInt), nameof(Preferences.SetFloat), nameof(Preferences.SetString), nameof(Preferences.HasKey),
            nameof(Preferences.DeleteKey), nameof(Preferences.Save));
        m.Class(typeof(Screen)).Get("width", nameof(Screen.Width)).Get("height", nameof(Screen.Height)).Get("dpi", nameof(Screen.Dpi))
            .GetSet("neverSleep", nameof(Screen.NeverSleep));
        m.Class(typeof(Input))
            .Get("mousePosition", nameof(Input.MousePosition)).Get("mouseScrollDelta", nameof(Input.MouseScrollDelta))
            .Get("touchCount", nameof(Input.TouchCount)).Get("inputString", nameof(Input.InputString))
            .Methods(nameof(Input.GetMouseButton), nameof(Input.GetMouseButtonDown), nameof(Input.GetMouseButtonUp), nameof(Input.GetKey),
                nameof(Input.GetKeyDown), nameof(Input.GetKeyUp), nameof(Input.GetTouch));
        m.Class<Touch>().Get("fingerId", nameof(Touch.FingerId)).Get("position", nameof(Touch.Position))
            .Get("deltaPosition", nameof(Touch.DeltaPosition)).Get("phase", nameof(Touch.Phase));
        m.Class<AudioSource>().GetSet("clip", nameof(AudioSource.Clip)).GetSet("volume", nameof(AudioSource.Volume)).GetSet("pitch", nameof(AudioSource.Pitch))
            .GetSet("loop", nameof(AudioSource.Loop)).GetSet("mute", nameof(AudioSource.Mute)).Get("isPlaying", nameof(AudioSource.IsPlaying))
            .Methods(nameof(AudioSource.Play), nameof(AudioSource.Pause), nameof(AudioSource.Stop), nameof(AudioSource.PlayOneShot));
        // The four channels are listed for reading only, so a script that wants another colour
        // makes a new one, with New or WithAlpha, and assigns it whole, for example to a
        // SpriteRenderer's color.
        m.Class<Color>().New().Get("r", nameof(Color.R)).Get("g", nameof(Color.G)).Get("b", nameof(Color.B)).Get("a", nameof(Color.A))
            .Methods(nameof(Color.WithAlpha), nameof(Color.Lerp));
        m.Class<SpriteRenderer>().GetSet("sprite", nameof(SpriteRenderer.Sprite)).GetSet("color", nameof(SpriteRenderer.Color))
            .GetSet("sortingOrder", nameof(SpriteRenderer.SortingOrder));
        m.Class<Tweenable>().Get("isPlaying", nameof(Tweenable.IsPlaying)).Get("isComplete", nameof(Tweenable.IsComplete)).Methods(nameof(Tweenable.Kill));
        // Tween.Color here is a method of Tween, not the Color type declared above.
        m.Class<Tween>()
            .Methods(nameof(Tween.Move), nameof(Tween.LocalMove), nameof(Tween.Scale), nameof(Tween.Rotate), nameof(Tween.Fade), nameof(Tween.Color),
                nameof(Tween.SetEase), nameof(Tween.SetDelay), nameof(Tween.SetLoops), nameof(Tween.OnComplete));
        // Sequence has no New entry; Create is the listed way to obtain one.
        m.Class<Sequence>().Methods(nameof(Sequence.Create), nameof(Sequence.Append), nameof(Sequence.AppendInterval), nameof(Sequence.SetLoops),
            nameof(Sequence.OnComplete));
        // Enum, unlike Class, needs no members listed, and its result accepts a further Enum call,
        // so several enums fit in one statement.
        m.Enum<Ease>().Enum<LoopType>();
        // Mass can only be read here; the related value a script can set is density, on
        // Collider2D.
        m.Class<Rigidbody2D>().GetSet("bodyType", nameof(Rigidbody2D.BodyType)).GetSet("useGravity", nameof(Rigidbody2D.UseGravity))
            .GetSet("fixedRotation", nameof(Rigidbody2D.FixedRotation)).GetSet("velocity", nameof(Rigidbody2D.Velocity)).Get("mass", nameof(Rigidbody2D.Mass))
            .Methods(nameof(Rigidbody2D.AddForce), nameof(Rigidbody2D.AddImpulse));
        m.Class<Collider2D>().GetSet("isTrigger", nameof(Collider2D.IsTrigger)).GetSet("offset", nameof(Collider2D.Offset))
            .GetSet("density", nameof(Collider2D.Density)).GetSet("friction", nameof(Collider2D.Friction)).GetSet("restitution", nameof(Collider2D.Restitution))
            .Get("attachedRigidbody", nameof(Collider2D.AttachedRigidbody)).Methods(nameof(Collider2D.OverlapPoint));
        m.Class<BoxCollider2D>().GetSet("size", nameof(BoxCollider2D.Size));
        m.Class<CircleCollider2D>().GetSet("radius", nameof(CircleCollider2D.Radius));
        m.Class<PolygonCollider2D>().GetSet("points", nameof(PolygonCollider2D.Points));
        m.Class<EdgeCollider2D>().GetSet("points", nameof(EdgeCollider2D.Points));
        m.Enum<RigidbodyType2D>();
        // ReadWrite takes no separate script name, so the lower-case C# member name is itself what
        // scripts write. Renaming one of these members still compiles but changes the script name
        // and breaks the scripts that use it. Length differs in case and so needs Get with both
        // names.
        m.Class<FrameAnimation>().New().ReadWrite(nameof(FrameAnimation.name), nameof(FrameAnimation.frames), nameof(FrameAnimation.frameRate), nameof(FrameAnimation.loop))
            .Get("length", nameof(FrameAnimation.Length));
        m.Class<AnimationState>().Get("name", nameof(AnimationState.Name)).Get("length", nameof(AnimationState.Length)).Get("loop", nameof(AnimationState.Loop))
            .Get("normalizedTime", nameof(AnimationState.NormalizedTime)).Get("frame", nameof(AnimationState.Frame));
        // The first three members follow the same ReadWrite rule: their C# names are part of what
        // scripts depend on. The current state is read only and changes through Play and Stop.
        m.Class<FrameAnimator>().ReadWrite(nameof(FrameAnimator.states), nameof(FrameAnimator.defaultState), nameof(FrameAnimator.speed))
            .Get("currentState", nameof(FrameAnimator.CurrentState)).Get("isPlaying", nameof(FrameAnimator.IsPlaying))
            .Methods(nameof(FrameAnimator.Play), nameof(FrameAnimator.Stop));
        m.Enum<TouchPhase>().Enum<Key>();
        return m;
    }

    /// <summary>
    /// Same scheme as DeclareScene, for the UI types. Types from the other module, such as Sprite
    /// and Color, are not declared again here.
    /// </summary>
    private static ScriptModule DeclareUI()
    {
        var m = new ScriptModule("Engine.UI");
        m.Class<UIEvent>().Methods(nameof(UIEvent.AddListener), nameof(UIEvent.RemoveListener), nameof(UIEvent.RemoveAllListeners), nameof(UIEvent.Invoke));
        // Each closed generic type is a distinct type at run time, so UIEvent<bool> and
        // UIEvent<float> need entries of their own. An event that carries another value type needs
        // another call here before scripts can use its listeners.
        ValueEvent<bool>(m);
        ValueEvent<float>(m);
        ValueEvent<string>(m);
        // Size is listed for reading only; scripts change it through sizeDelta or SetSize.
        m.Class<UIRect>()
            .GetSet("anchorMin", nameof(UIRect.AnchorMin)).GetSet("anchorMax", nameof(UIRect.AnchorMax)).GetSet("pivot", nameof(UIRect.Pivot))
            .GetSet("sizeDelta", nameof(UIRect.SizeDelta)).GetSet("anchoredPosition", nameof(UIRect.AnchoredPosition)).Get("size", nameof(UIRect.Size))
            .Methods(nameof(UIRect.SetSize));
        m.Class<Graphic>().GetSet("color", nameof(Graphic.Color)).GetSet("raycastTarget", nameof(Graphic.RaycastTarget)).Get("rect", nameof(Graphic.Rect))
            .Methods(nameof(Graphic.SetDirty));
        m.Class<Image>().GetSet("sprite", nameof(Image.Sprite)).GetSet("fillAmount", nameof(Image.FillAmount))
            .GetSet("preserveAspect", nameof(Image.PreserveAspect)).Methods(nameof(Image.SetNativeSize));
        // The script name text leads to Value, because a C# member cannot bear the name of its
        // enclosing type. TextField below uses the same pair.
        m.Class<Text>().GetSet("text", nameof(Text.Value)).GetSet("fontSize", nameof(Text.FontSize)).GetSet("lineSpacing", nameof(Text.LineSpacing))
            .GetSet("richText", nameof(Text.RichText)).Get("preferredWidth", nameof(Text.PreferredWidth)).Get("preferredHeight", nameof(Text.PreferredHeight));
        // The script name interactable leads to IsInteractable. The Button, Toggle and Slider
        // entries do not list it themselves.
        m.Class<Interactable>().GetSet("interactable", nameof(Interactable.IsInteractable));
        m.Class<Button>().Get("onClick", nameof(Button.OnClick)).Methods(nameof(Button.Press));
        m.Class<Toggle>().GetSet("isOn", nameof(Toggle.IsOn)).GetSet("group", nameof(Toggle.Group)).Get("onValueChanged", nameof(Toggle.OnValueChanged))
            .Methods(nameof(Toggle.SetIsOnWithoutNotify));
        m.Class<ToggleGroup>();
        m.Class<Slider>().GetSet("value", nameof(Slider.Value)).GetSet("minValue", nameof(Slider.MinValue)).GetSet("maxValue", nameof(Slider.MaxValue))
            .GetSet("wholeNumbers", nameof(Slider.WholeNumbers)).Get("onValueChanged", nameof(Slider.OnValueChanged))
            .Methods(nameof(Slider.SetValueWithoutNotify));
        // The scroll position is offered both as one value and per axis, and all three forms can
        // be written.
        m.Class<ScrollView>().GetSet("horizontal", nameof(ScrollView.Horizontal)).GetSet("vertical", nameof(ScrollView.Vertical))
            .GetSet("content", nameof(ScrollView.Content)).GetSet("normalizedPosition", nameof(ScrollView.NormalizedPosition))
            .GetSet("horizontalNormalizedPosition", nameof(ScrollView.HorizontalNormalizedPosition))
            .GetSet("verticalNormalizedPosition", nameof(ScrollView.VerticalNormalizedPosition)).Methods(nameof(ScrollView.StopMovement));
        m.Class<TextField>().GetSet("text", nameof(TextField.Value)).Get("onValueChanged", nameof(TextField.OnValueChanged))
            .Get("onEndEdit", nameof(TextField.OnEndEdit));
        m.Class<Canvas>().GetSet("sortOrder", nameof(Canvas.SortOrder));
        m.Class<MeshModifier>();
        return m;
    }

    /// <summary>
    /// Declares UIEvent&lt;T&gt; for one value type, with the same four methods as the plain
    /// UIEvent. The nameof results do not contain T, so the names are identical for each T; only
    /// the type passed to Class differs. A method added to UIEvent's entry has to be added here too
    /// if the value events should offer it.
    /// </summary>
    private static void ValueEvent<T>(ScriptModule m) =>
        m.Class<UIEvent<T>>().Methods(nameof(UIEvent<T>.AddListener), nameof(UIEvent<T>.RemoveListener), nameof(UIEvent<T>.RemoveAllListeners), nameof(UIEvent<T>.Invoke));
}
