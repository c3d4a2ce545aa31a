/*
 * Checks how ContentDocument turns object trees into JSON and back, and which errors it raises for
 * documents it cannot accept. BuildTree fills a Wiring component with many kinds of field and
 * CheckWiring expects exactly those values, so the two have to change together. Assets is a small
 * in-memory resolver that supplies the textures and sprites a document mentions by name. Other
 * tests cover hand-written input, scene activation order, the naming of component types that share
 * a short name, and interface trees with saved listeners.
 */
using Quorlen.Engine;
using Quorlen.Engine.UI;

namespace Quorlen.Engine.Tests.Content;

public sealed class ContentDocumentTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Resolves from a dictionary that the test fills. An object of the wrong type is treated like
    /// an unknown name and gives null, which the loader reports as a missing asset.
    /// </summary>
    private sealed class Assets : IAssetResolver
    {
        public Dictionary<string, EngineObject> Named { get; } = [];

        public EngineObject? ResolveAsset(string name, Type type) =>
            Named.TryGetValue(name, out EngineObject? o) && type.IsInstanceOfType(o) ? o : null;
    }

    // Root "Panel" with children "Item", "Item" (same name) and "Label" > "Glyph".
    private static GameObject BuildTree(Texture2D picture)
    {
        var root = new GameObject("Panel") { layer = 5, tag = "Respawn" };
        // Two siblings with the same name make the path "Item" ambiguous. The target below is the
        // second one, so a reference that found only the first match would fail in CheckWiring.
        var first = new GameObject("Item");
        var second = new GameObject("Item");
        var label = new GameObject("Label");
        var glyph = new GameObject("Glyph");
        // With false the child keeps its local position, rotation and scale instead of its place
        // in the world.
        first.transform.SetParent(root.transform, false);
        second.transform.SetParent(root.transform, false);
        label.transform.SetParent(root.transform, false);
        glyph.transform.SetParent(label.transform, false);
        second.SetActive(false);
        glyph.transform.localPosition = new Vector3(1.5f, -2f, 0.25f);
        glyph.transform.localRotation = Quaternion.Euler(0f, 0f, 30f);
        glyph.transform.localScale = new Vector3(2f, 2f, 1f);

        // Two components of one type on the same object: peer is the first and extra the second,
        // so a saved reference has to tell them apart by more than type and path.
        Wiring peer = glyph.AddComponent<Wiring>();
        peer.enabled = false;
        Wiring extra = glyph.AddComponent<Wiring>();
        extra.label = "second wiring";
        Wiring w = root.AddComponent<Wiring>();
        w.target = second;
        w.targetTransform = glyph.transform;
        w.peer = peer;
        w.anyBehaviour = extra;
        // The list includes the root itself, which has no path below the root and so exercises
        // that special case.
        w.items = [first, second, root];
        w.offset = new Vector3(0.1f, 0.2f, 0.3f);
        w.tint = new Color(1f, 0.5f, 0.25f, 0.75f);
        w.area = new Rect(1, 2, 30, 40);
        w.mode = WiringMode.Busy;
        w.numbers = [3, 1, 4];
        w.slot = new WiringSlot { holder = label, weight = 0.5f };
        w.picture = picture;
        // An accented letter and quotation marks check that text is escaped and read back
        // unchanged.
        w.label = "héllo \"quoted\"";
        w.debug = false;
        w.speed = 7.5f;
        // This field is not saved; a loaded template must show 0 here, not 99.
        w.runtimeOnly = 99;
        return root;
    }

    [Fact]
    public void A_prefab_round_trips_with_its_internal_references_and_instantiates_with_them_remapped()
    {
        var picture = new Texture2D(2, 2) { name = "pic" };
        var assets = new Assets();
        // The key must equal the texture's name, because the written document mentions the asset
        // by name only.
        assets.Named["pic"] = picture;
        GameObject original = BuildTree(picture);

        string json = ContentDocument.WritePrefab(original);
        GameObject template = ContentDocument.LoadPrefab(json, "test.prefab.json", assets);
        // Destroyed before the checks, so a reference that still led to the original tree could
        // not pass for one into the loaded tree.
        EngineObject.DestroyImmediate(original);

        Assert.False(template.activeInHierarchy);
        // The template is hidden from lookups by name, and with the original gone nothing else may
        // answer.
        Assert.Null(GameObject.Find("Panel/Label"));
        // Writing the loaded template again must give the same text, which catches lost or
        // reordered data even in places CheckWiring does not look at.
        Assert.Equal(json, ContentDocument.WritePrefab(template));
        CheckWiring(template, picture);
        Assert.Equal(0, template.GetComponent<Wiring>()!.runtimeOnly);

        GameObject copy = EngineObject.Instantiate(template);
        Assert.True(copy.activeInHierarchy);
        CheckWiring(copy, picture);
        // The copy's reference must lead into the copy; one that still pointed at the template's
        // Glyph would fail here.
        Assert.Same(copy.transform.Find("Label/Glyph"), copy.GetComponent<Wiring>()!.targetTransform);
    }

    /// <summary>
    /// Looks up each expected object below the given root and compares by identity, so the same
    /// checks prove for template and copy alike that references stay inside their own tree.
    /// </summary>
    private static void CheckWiring(GameObject root, Texture2D picture)
    {
        Assert.Equal(5, root.layer);
        Assert.Equal("Respawn", root.tag);
        Transform item0 = root.transform.GetChild(0), item1 = root.transform.GetChild(1);
        Transform glyph = root.transform.Find("Label/Glyph")!;
        Assert.True(item0.gameObject.activeSelf);
        Assert.False(item1.gameObject.activeSelf);
        Assert.Equal(new Vector3(1.5f, -2f, 0.25f), glyph.localPosition);
        // The angle passes through a quaternion and is compared to three decimals; position and
        // scale are stored directly and must match exactly.
        Assert.Equal(30f, glyph.localEulerAngles.z, 3);
        Assert.Equal(new Vector3(2f, 2f, 1f), glyph.localScale);

        Wiring w = root.GetComponent<Wiring>()!;
        // Relies on components keeping the order in which they were added: index 0 is the disabled
        // peer, index 1 the one labelled "second wiring".
        Wiring[] glyphWirings = glyph.GetComponents<Wiring>();
        Assert.Same(item1.gameObject, w.target);
        Assert.Same(glyph, w.targetTransform);
        Assert.Same(glyphWirings[0], w.peer);
        Assert.False(glyphWirings[0].enabled);
        Assert.Same(glyphWirings[1], w.anyBehaviour);
        Assert.Equal("second wiring", glyphWirings[1].label);
        Assert.Equal([item0.gameObject, item1.gameObject, root], w.items);
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), w.offset);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.75f), w.tint);
        Assert.Equal(new Rect(1, 2, 30, 40), w.area);
        Assert.Equal(WiringMode.Busy, w.mode);
        Assert.Equal([3, 1, 4], w.numbers);
        Assert.Same(root.transform.Find("Label")!.gameObject, w.slot.holder);
        Assert.Equal(0.5f, w.slot.weight);
        Assert.Same(picture, w.picture);
        Assert.Equal("héllo \"quoted\"", w.label);
        Assert.False(w.debug);
        Assert.Equal(7.5f, w.speed);
    }

    /// <summary>
    /// Only the name and the one changed field are written. Transform, layer, tag, active state and
    /// the other Wiring fields hold their defaults and are left out.
    /// </summary>
    [Fact]
    public void The_written_document_is_readable_and_leaves_out_defaults()
    {
        var root = new GameObject("Box");
        root.AddComponent<Wiring>().label = "x";

        string json = ContentDocument.WritePrefab(root);

        // The literal takes its line ends from the source file, so they are normalised to match
        // the "\n" that the writer uses on every platform. The empty last line stands for the
        // document's final line break.
        Assert.Equal(
            """
            {
              "root": {
                "name": "Box",
                "components": [
                  {
                    "type": "Wiring",
                    "fields": { "label": "x" }
                  }
                ]
              }
            }

            """.ReplaceLineEndings("\n"),
            json);
    }

    [Fact]
    public void Hand_written_documents_accept_euler_angles_objects_for_vectors_and_enum_numbers()
    {
        // Covers spellings that a person might choose: a full type name, an enum by number (1 is
        // Busy), and a vector as an object with x, y and z. No resolver is passed because the
        // document mentions no asset.
        GameObject t = ContentDocument.LoadPrefab(
            """
            {
              // comments and trailing commas are allowed
              "root": {
                "name": "R",
                "transform": { "localEulerAngles": [0, 0, 90], "localPosition": { "x": 1, "y": 2, "z": 3 } },
                "components": [ { "type": "Quorlen.Engine.Tests.Content.Wiring", "fields": { "mode": 1, "tint": [0, 0, 0, 1], } } ],
              },
            }
            """,
            "hand.prefab.json");

        Assert.Equal(90f, t.transform.localEulerAngles.z, 3);
        Assert.Equal(new Vector3(1, 2, 3), t.transform.localPosition);
        Assert.Equal(WiringMode.Busy, t.GetComponent<Wiring>()!.mode);
    }

    /// <summary>
    /// Each case gives a document, the place the error must name and part of its message. A place
    /// is the object path, the component in brackets, then the field and a zero-based index: in [1,
    /// "two"] the text is element 1, hence "R (Wiring).numbers[1]". The last case is cut off in
    /// mid-object, so it has no object path and reports a line instead.
    /// </summary>
    [Theory]
    [InlineData("""{"root": {"name": "R", "components": [{"type": "NoSuchThing"}]}}""", "R (NoSuchThing)", "unknown component type 'NoSuchThing'")]
    [InlineData("""{"root": {"name": "R", "children": [{"name": "C", "components": [{"type": "Wiring", "fields": {"labl": "x"}}]}]}}""", "R/C (Wiring)", "no saved field \"labl\"")]
    [InlineData("""{"root": {"name": "R", "components": [{"type": "Wiring", "fields": {"target": {"ref": "Missing/Child"}}}]}}""", "R (Wiring).target", "broken reference")]
    [InlineData("""{"root": {"name": "R", "children": [{"name": "C"}], "components": [{"type": "Wiring", "fields": {"peer": {"ref": "C"}}}]}}""", "R (Wiring).peer", "broken reference: \"C\" has no Wiring")]
    [InlineData("""{"root": {"name": "R", "components": [{"type": "Wiring", "fields": {"numbers": [1, "two"]}}]}}""", "R (Wiring).numbers[1]", "expected a number")]
    [InlineData("""{"root": {"name": "R", "components": [{"type": "Wiring", "fields": {"picture": {"asset": "gone"}}}]}}""", "R (Wiring).picture", "the asset 'gone' (Texture2D) is missing")]
    [InlineData("""{"root": {"name": "R", "components": [{"type": "Wiring", "fields": {"runtimeOnly": 3}}]}}""", "R (Wiring)", "no saved field \"runtimeOnly\"")]
    [InlineData("""{"root": {"name": "R", "colour": 1}}""", "R", "unknown key \"colour\"")]
    [InlineData("""{"root": {"name": "R", "components": [{"type": "Transform"}]}}""", "R (Transform)", "under \"transform\"")]
    [InlineData("""{"root": {"name": "R", """, "line", "not valid JSON")]
    public void Bad_documents_are_errors_naming_the_document_and_the_place(string json, string place, string message)
    {
        // Left empty, so the asset "gone" cannot be resolved. The other cases fail without needing
        // it.
        var assets = new Assets();
        ContentException e = Assert.Throws<ContentException>(() => ContentDocument.LoadPrefab(json, "bad.prefab.json", assets));

        Assert.StartsWith("bad.prefab.json: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(place, e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_document_activates_all_its_roots_before_the_first_awake()
    {
        // The field is static and outlives a single test, so it is cleared to keep an earlier
        // value from satisfying the check.
        Wiring.FoundInAwake = null;
        // First comes before Second in the list but looks for a leaf of Second. Were the roots
        // activated one by one, First would awake while that leaf could not yet be found.
        SceneManager.RegisterScene("doc", _ => ContentDocument.LoadScene(
            """
            {"roots": [
              {"name": "First", "components": [{"type": "Wiring", "fields": {"lookFor": "Second/Leaf", "target": {"ref": "Second/Leaf"}}}]},
              {"name": "Second", "children": [{"name": "Leaf"}]},
              {"name": "Hidden", "active": false}
            ]}
            """,
            "doc.scene.json"));

        SceneManager.LoadScene("doc");
        _host.Step();

        Assert.Equal("Leaf", Wiring.FoundInAwake);
        Scene scene = SceneManager.GetActiveScene();
        // Roots keep the order of the document, and the one marked inactive is loaded but stays
        // switched off.
        Assert.Equal(["First", "Second", "Hidden"], scene.GetRootGameObjects().Select(g => g.name));
        Assert.Same(GameObject.Find("Second/Leaf"), GameObject.Find("First")!.GetComponent<Wiring>()!.target);
        Assert.False(scene.GetRootGameObjects()[2].activeInHierarchy);
        string written = ContentDocument.WriteScene(scene);
        // A scene has several roots, so a reference starts with the root's name; in a prefab the
        // path starts below its single root.
        Assert.Contains("\"ref\": \"Second/Leaf\"", written, StringComparison.Ordinal);
    }

    /// <summary>
    /// The target is neither part of the tree nor an asset, so the document could not express it.
    /// Writing throws and names the field rather than silently saving an empty reference.
    /// </summary>
    [Fact]
    public void References_to_live_objects_outside_the_document_are_refused_when_writing()
    {
        var outside = new GameObject("Elsewhere");
        var root = new GameObject("Root");
        root.AddComponent<Wiring>().target = outside;

        ContentException e = Assert.Throws<ContentException>(() => ContentDocument.WritePrefab(root));
        Assert.Contains("Root (Wiring).target", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies a live object directly, without a document. The clip is an asset and must stay
    /// shared, while volume, loop and playOnAwake are carried over to the copy.
    /// </summary>
    [Fact]
    public void Instantiate_keeps_the_settings_of_an_audio_source()
    {
        var clip = AudioClip.Create("beep", 100, 1, 8000, false);
        var go = new GameObject("Speaker");
        AudioSource s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = 0.25f;
        s.loop = true;
        s.playOnAwake = false;

        AudioSource copy = EngineObject.Instantiate(go).GetComponent<AudioSource>()!;

        Assert.Same(clip, copy.clip);
        Assert.Equal(0.25f, copy.volume);
        Assert.True(copy.loop);
        Assert.False(copy.playOnAwake);
    }

    [Fact]
    public void A_short_name_shared_with_an_engine_type_means_the_engine_type()
    {
        // Both types are called AudioSource. The short name goes to the engine's type and the
        // clashing one is reachable only by its full name; NameOf follows the same rule, so a
        // written name finds the same type when read.
        Assert.Same(typeof(AudioSource), ComponentTypes.Find("AudioSource"));
        Assert.Same(typeof(Clash.AudioSource), ComponentTypes.Find("Quorlen.Engine.Tests.Content.Clash.AudioSource"));
        Assert.Equal("AudioSource", ComponentTypes.NameOf(typeof(AudioSource)));
        Assert.Equal("Quorlen.Engine.Tests.Content.Clash.AudioSource", ComponentTypes.NameOf(typeof(Clash.AudioSource)));
        Assert.Null(ComponentTypes.Find("NoSuchComponent"));
    }

    [Fact]
    public void An_interface_tree_round_trips_with_rect_transforms_sprites_and_saved_listeners()
    {
        var picture = new Texture2D(4, 4) { name = "pic" };
        Sprite sprite = Sprite.Create(picture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        // The document refers to the sprite by this name, so it must match the key in the
        // resolver.
        sprite.name = "icon";
        var assets = new Assets();
        assets.Named["icon"] = sprite;
        // Listing RectTransform gives the object that kind of transform from the start, which the
        // cast further down depends on.
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var button = new GameObject("Play", typeof(RectTransform), typeof(Image), typeof(Button));
        button.transform.SetParent(canvas.transform, false);
        var rt = (RectTransform)button.transform;
        // Both anchors sit at the parent's top left corner, so sizeDelta is the actual size, 200 x
        // 80, and the position is an offset of 12 to the right and 34 down.
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.anchoredPosition = new Vector2(12f, -34f);
        rt.sizeDelta = new Vector2(200f, 80f);
        button.GetComponent<Image>()!.sprite = sprite;
        Wiring listener = canvas.AddComponent<Wiring>();
        // The listener sits on the canvas, above the button, so the saved call holds a reference
        // that leads upwards in the tree and has to be remapped as well.
        button.GetComponent<Button>()!.onClick.AddPersistentCall(new PersistentCall(listener, "Awake"));

        string json = ContentDocument.WritePrefab(canvas);
        GameObject copy = EngineObject.Instantiate(ContentDocument.LoadPrefab(json, "ui.prefab.json", assets));

        var copiedRect = (RectTransform)copy.transform.Find("Play")!;
        Assert.Equal(new Vector2(12f, -34f), copiedRect.anchoredPosition);
        Assert.Equal(new Vector2(200f, 80f), copiedRect.sizeDelta);
        Assert.Equal(new Vector2(0f, 1f), copiedRect.anchorMin);
        Assert.Same(sprite, copiedRect.GetComponent<Image>()!.sprite);
        Button copiedButton = copiedRect.GetComponent<Button>()!;
        Assert.Same(copy.GetComponent<Wiring>(), copiedButton.onClick.GetPersistentTarget(0));
        Assert.Equal("Awake", copiedButton.onClick.GetPersistentMethodName(0));
        // The kind of transform is written out too, so that loading restores a RectTransform.
        Assert.Contains("\"type\": \"RectTransform\"", json, StringComparison.Ordinal);
    }
}
