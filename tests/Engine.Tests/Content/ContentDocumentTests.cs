/*
 * Turns JSON documents into game objects and checks what was built, what was refused and what can
 * be written back. Most tests put a document into a TempContent folder and load it by path,
 * through the scenes or the assets of the world; others hand parsed JSON straight to
 * ContentDocument.Instantiate. Scene objects wake once the whole document stands, while prefabs
 * and screens load as sleeping templates that are copied before use. Errors arrive as a
 * ContentException that carries the file, the object path and the field. ContentWriter goes the
 * other way, from live objects to a document.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine.Tests.Content;

/// <summary>
/// These tests swap ContentDocument.SettingsResolver and ContentDocument.Serializer, which are
/// static. A test running beside them would load its documents with the swapped ones, so this class
/// must stay in a collection that runs alone.
/// </summary>
[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class ContentDocumentTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so Register runs many times in
    /// one process and has to allow that.
    /// </summary>
    public ContentDocumentTests() => ContentFixtures.Register();

    /// <summary>
    /// Covers the kinds of field in one tree. The references in 'main' point forward to ids that
    /// come later in the text, and 'cellSample' points back at 'main', so no single order of
    /// building could fill them on the way. The type of the field decides what a reference yields:
    /// 'cell' is a GameObject in Target and a Transform in Anchor, and 'main', the id of a
    /// component, yields its GameObject inside Targets. Several tests share this text, so a change
    /// here reaches their expected values too.
    /// </summary>
    private const string Board = """
        {
          'kind': 'scene',
          'objects': [
            {
              'name': 'Board', 'tag': 'Player', 'layer': 5,
              'transform': { 'position': [1, 2], 'rotation': 90, 'scale': [2, 2] },
              'components': [
                { 'type': 'Sample', 'id': 'main', 'fields': {
                    'Number': 7, 'Speed': 1.5, 'Label': 'board', 'Flag': true, 'Suit': 'Blue',
                    'Offset': [3, 4], 'Tint': '#FF000080', 'Area': [0, 0, 10, 20],
                    'Sizes': [1, 2, 3], 'Names': ['a', 'b'], 'Limits': { 'lives': 5 },
                    'Reward': { 'Item': 'coins', 'Count': 50, 'Anchor': { '$ref': 'cell' } },
                    'Rewards': [ { 'Item': 'gems' }, { 'Item': 'chest', 'Count': 2 } ],
                    'm_Secret': 42, 'Hidden': 9,
                    'Target': { '$ref': 'cell' }, 'Peer': { '$ref': 'cellSample' }, 'Anchor': { '$ref': 'cell' },
                    'Targets': [ { '$ref': 'cell' }, { '$ref': 'main' } ],
                    'Notes': null, 'Icon': 'sprites/icon.png'
                } }
              ],
              'children': [
                { 'name': 'Cell', 'id': 'cell',
                  'components': [ { 'type': 'Sample', 'id': 'cellSample', 'fields': { 'Number': 1, 'Peer': { '$ref': 'main' } } } ] },
                { 'name': 'Hidden', 'active': false, 'components': [ { 'type': 'Marker' } ] },
                { 'name': 'Ui', 'rectTransform': { 'anchorMin': [0, 0], 'anchorMax': [1, 1], 'pivot': [0, 1], 'anchoredPosition': [5, 6], 'sizeDelta': [-10, -20] },
                  'components': [ { 'type': 'Marker', 'enabled': false } ] }
              ]
            },
            { 'name': 'Second' }
          ]
        }
        """;

    [Fact]
    public void LoadSceneAsync_builds_the_scene_document_with_every_kind_of_field()
    {
        using var content = new TempContent();
        content.Write("scenes/Level.json", Board);

        var op = World.Current.Scenes.LoadSceneAsync("Level");
        // The load finishes over the host's steps, so the host is run until the operation reports
        // done, with a limit that keeps a stuck load from hanging the test.
        content.Host.RunUntil(() => op.IsDone, 10);

        var scene = World.Current.Scenes.ActiveScene!;
        Assert.Equal("Level", scene.Name);
        Assert.Equal(["Board", "Second"], scene.RootObjects.Select(r => r.Name));
        var board = scene.RootObjects[0];
        Assert.Equal(("Player", 5), (board.Tag, board.Layer));
        Assert.Equal(new Vector2(1, 2), board.Transform.LocalPosition);
        Assert.Equal(90, board.Transform.LocalRotation);
        Assert.Equal(new Vector2(2, 2), board.Transform.LocalScale);
        Assert.Equal(["Cell", "Hidden", "Ui"], board.Transform.Children.Select(c => c.Name));

        var s = board.GetComponent<Sample>()!;
        Assert.Equal((7, 1.5f, "board", true, Suit.Blue), (s.Number, s.Speed, s.Label, s.Flag, s.Suit));
        Assert.Equal(new Vector2(3, 4), s.Offset);
        // The colour is written as RRGGBBAA: the last pair, 80 in hex, is 128, so alpha is 128 /
        // 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), s.Tint);
        Assert.Equal(new Rect(0, 0, 10, 20), s.Area);
        Assert.Equal([1, 2, 3], s.Sizes);
        Assert.Equal(["a", "b"], s.Names);
        Assert.Equal(5, s.Limits["lives"]);
        Assert.Equal(("coins", 50), (s.Reward.Item, s.Reward.Count));
        // The first entry gives no Count and keeps the 1 that a new Reward starts with; keys left
        // out do not reset a field to zero.
        Assert.Equal([("gems", 1), ("chest", 2)], s.Rewards.Select(r => (r.Item, r.Count)));
        // A field is stored under its own name, so 'm_Secret' in the document is what the Secret
        // property reads.
        Assert.Equal((42, 9), (s.Secret, s.Hidden));
        Assert.Null(s.Notes);
        Assert.Equal("sprites/icon.png", s.Icon!.AssetPath);

        var ui = board.Transform.GetChild(2).GameObject.RectTransform!;
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(0, 1)), (ui.AnchorMin, ui.AnchorMax, ui.Pivot));
        Assert.Equal((new Vector2(5, 6), new Vector2(-10, -20)), (ui.AnchoredPosition, ui.SizeDelta));
        // The component's 'enabled' key is separate from the object's 'active' key: here the
        // object stays active and only its Marker is off.
        Assert.False(ui.GameObject.GetComponent<Marker>()!.Enabled);
    }

    /// <summary>
    /// Components record in Awake what they could already see, so the test can check the order of
    /// loading after the fact. The two Samples refer to each other, which works only if all objects
    /// are built first, then the references are set, and the callbacks come last.
    /// </summary>
    [Fact]
    public void References_inside_the_document_point_at_the_built_objects_and_are_set_before_awake()
    {
        using var content = new TempContent();
        content.Write("scenes/Level.json", Board);
        World.Current.Scenes.LoadScene("Level");

        var board = GameObject.Find(World.Current, "Board")!;
        var main = board.GetComponent<Sample>()!;
        var cell = board.Transform.Find("Cell")!;
        var cellSample = cell.GetComponent<Sample>()!;
        Assert.Same(cell.GameObject, main.Target);
        Assert.Same(cell, main.Anchor);
        Assert.Same(cellSample, main.Peer);
        Assert.Same(main, cellSample.Peer);
        Assert.Same(cell, main.Reward.Anchor);
        // The second entry names the component 'main', and the list of GameObjects receives the
        // object that carries it.
        Assert.Equal([cell.GameObject, board], main.Targets);

        // Every field of every component is set before the first Awake, forward references included.
        Assert.Equal((1, 7, true), (main.Awakes, main.AwakeNumber, main.PeerSetAtAwake));
        Assert.True(cellSample.PeerSetAtAwake);
        // 'Second' comes after 'Board' in the document, so seeing it from Board's Awake shows that
        // waking does not start root by root during the build.
        Assert.True(main.SawLastRoot, "the whole document is in place when the first Awake runs");
        var hidden = board.Transform.Find("Hidden")!.GetComponent<Marker>()!;
        // An inactive object is built and filled like the others, but its Awake waits until it is
        // activated.
        Assert.Equal(0, hidden.Awakes);
        Assert.False(hidden.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each row breaks one rule. Object paths join names with a slash, as in A/B, and field paths
    /// start with the component type and go down into lists, as in Sample.Rewards[1].Cont. Field
    /// names are case-sensitive: 'hidden' is refused although Board sets 'Hidden'. For an id used
    /// twice, the second holder is the one reported. The last row never closes its outermost brace,
    /// so parsing fails before there is any object to name, and its null field means the field is
    /// not checked.
    /// </summary>
    public static TheoryData<string, string, string?, string> BadDocuments => new()
    {
        // document, object path, field, words the message must hold
        { "{'objects':[{'name':'A','components':[{'type':'Unlisted'}]}]}", "A", "components[0].type", "'Unlisted' is not registered" },
        { "{'objects':[{'name':'A','children':[{'name':'B','components':[{'type':'Sample','fields':{'Numbr':1}}]}]}]}", "A/B", "Sample.Numbr", "no stored field 'Numbr'" },
        { "{'objects':[{'name':'A','components':[{'type':'Sample','fields':{'hidden':1}}]}]}", "A", "Sample.hidden", "no stored field 'hidden'" },
        { "{'objects':[{'name':'A','components':[{'type':'Sample','fields':{'RunTimeOnly':1}}]}]}", "A", "Sample.RunTimeOnly", "no stored field" },
        { "{'objects':[{'name':'A','components':[{'type':'Sample','fields':{'Number':'seven'}}]}]}", "A", "Sample.Number", "expected a whole number" },
        { "{'objects':[{'name':'A','components':[{'type':'Sample','fields':{'Suit':'Purple'}}]}]}", "A", "Sample.Suit", "'Purple' is not a Suit" },
        { "{'objects':[{'name':'A','components':[{'type':'Sample','fields':{'Suit':7}}]}]}", "A", "Sample.Suit", "7 is not a Suit value" },
        { "{'objects':[{'name':'A','components':[{'type':'Sample','fields':{'Rewards':[{'Item':'x'},{'Cont':2}]}}]}]}", "A", "Sample.Rewards[1].Cont", "no stored field 'Cont'" },
        { "{'objects':[{'name':'A','components':[{'type':'Sample','fields':{'Target':{'$ref':'nope'}}}]}]}", "A", "Sample.Target", "no object or component with id 'nope'" },
        { "{'objects':[{'name':'A','id':'a','components':[{'type':'Sample','fields':{'Peer':{'$ref':'b'}}}]},{'name':'B','id':'b'}]}", "A", "Sample.Peer", "has no Sample" },
        { "{'objects':[{'name':'A','id':'x'},{'name':'B','id':'x'}]}", "B", "id", "id 'x' is used twice" },
        { "{'objects':[{'name':'A','transform':{'position':[1]}}]}", "A", "transform.position", "expected [x, y]" },
        { "{'objects':[{'name':'A','components':[{'type':'Sample','fields':{'Target':'Board'}}]}]}", "A", "Sample.Target", "{\"$ref\": id}" },
        { "{'objects':[{'name':'A','components':[{'type':'Sample','fields':{'Prefab':{'$asset':'prefabs/None'}}}]}]}", "A", "Sample.Prefab", "'prefabs/None' (GameObject) does not exist" },
        { "{'objects':[{'name':'A','activ':false}]}", "A", "activ", "unknown key \"activ\"" },
        { "{'objects':[{'tag':'x'}]}", "", "name", "has no \"name\"" },
        { "{'kind':'level','objects':[]}", "", "kind", "\"kind\" is one of scene, screen, prefab" },
        { "{'objects':[{'name':'A','children':[{'prefab':'prefabs/Gone'}]}]}", "A", "prefab", "asset 'prefabs/Gone' (GameObject) does not exist" },
        { "{'objects':[{'name':'A','components':[{'type':'Sample','fields':{'Number':1,}}]}]", "", null, "is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_names_the_file_the_object_and_the_field(string document, string objectPath, string? field, string words)
    {
        using var content = new TempContent();
        content.Write("scenes/Bad.json", document);
        // Kept to show that a failed load changes nothing: the same scene must still be active
        // afterwards, and no half-built scene may be found under the new name.
        var before = World.Current.Scenes.ActiveScene;

        var e = Assert.Throws<ContentException>(() => World.Current.Scenes.LoadScene("Bad"));

        Assert.Equal("scenes/Bad.json", e.File);
        // An error that belongs to the document and not to an object may carry a null path; it is
        // compared as an empty one.
        Assert.Equal(objectPath, e.ObjectPath ?? "");
        if (field is not null) Assert.Equal(field, e.Field);
        Assert.Contains(words, e.Message);
        Assert.StartsWith("scenes/Bad.json", e.Message);
        Assert.Null(World.Current.Scenes.GetSceneByName("Bad"));
        Assert.Same(before, World.Current.Scenes.ActiveScene);
    }

    /// <summary>
    /// The first object is valid on its own and the second names a type that is not registered. One
    /// bad object must cost the whole document, so the target scene has to end up with no roots,
    /// not even A.
    /// </summary>
    [Fact]
    public void A_failing_document_runs_no_callbacks_and_leaves_no_objects()
    {
        using var content = new TempContent();
        var scene = World.Current.Scenes.CreateScene("Target");
        // The text uses single quotes to stay readable inside a C# string and is turned into
        // standard JSON before parsing.
        var doc = JObject.Parse("{'objects':[{'name':'A','components':[{'type':'Marker'}]},{'name':'B','components':[{'type':'Unlisted'}]}]}".Replace('\'', '"'));

        Assert.Throws<ContentException>(() => ContentDocument.Instantiate(doc, "inline", scene));

        Assert.Empty(scene.RootObjects);
    }

    [Fact]
    public void Settings_are_resolved_through_the_installed_resolver()
    {
        using var content = new TempContent();
        var settings = new Reward { Item = "shared" };
        var doc = JObject.Parse("{'objects':[{'name':'A','components':[{'type':'Sample','fields':{'Reward':{'$settings':'abc'}}}]}]}".Replace('\'', '"'));
        // Cleared first, so the failing half does not depend on what ran earlier in the process.
        ContentDocument.SettingsResolver = null;
        var missing = Assert.Throws<ContentException>(() => ContentDocument.Instantiate(doc, "inline", content.World.Scenes.ActiveSceneOrDefault));
        Assert.Contains("no settings resolver", missing.Message);

        // The resolver gets the id together with the type of the field and answers only when both
        // match, so the test also fails if the loader passes the wrong type.
        ContentDocument.SettingsResolver = (id, type) => id == "abc" && type == typeof(Reward) ? settings : null;
        try
        {
            var root = ContentDocument.Instantiate(doc, "inline", content.World.Scenes.ActiveSceneOrDefault)[0];
            // The field must hold the very object the resolver returned, so components that name
            // the same id share one instance, not copies.
            Assert.Same(settings, root.GetComponent<Sample>()!.Reward);
        }
        finally { ContentDocument.SettingsResolver = null; }
    }

    /// <summary>
    /// Reads the abstract side of a value: the field is declared as Rule, and 'Kind' picks the
    /// class to create. CanConvert accepts exactly Rule, so an AtLeast asked for directly would not
    /// come here. Writing throws, because the serializer that holds this converter is only used to
    /// read.
    /// </summary>
    private sealed class RuleConverter : Newtonsoft.Json.JsonConverter
    {
        public override bool CanConvert(Type objectType) => objectType == typeof(Rule);
        public override object? ReadJson(Newtonsoft.Json.JsonReader reader, Type objectType, object? existingValue, Newtonsoft.Json.JsonSerializer serializer)
        {
            // Loading the whole object moves the reader past it, as a converter must do before it
            // returns or the text behind the value would be misread.
            var o = JObject.Load(reader);
            // Any other kind throws the serializer's own exception type, which the loader then has
            // to report as a ContentException with its place in the document.
            return (string?)o["Kind"] == "AtLeast" ? new AtLeast { Count = (int)o["Count"]! } : throw new Newtonsoft.Json.JsonSerializationException("unknown kind");
        }
        public override void WriteJson(Newtonsoft.Json.JsonWriter writer, object? value, Newtonsoft.Json.JsonSerializer serializer) => throw new NotSupportedException();
    }

    /// <summary>
    /// Rule and Guid have no form of their own in the document format, so the loader hands their
    /// JSON to ContentDocument.Serializer. With the converter installed, { Kind: AtLeast, Count: 3
    /// } becomes an AtLeast whose Count is 3.
    /// </summary>
    [Fact]
    public void Values_without_a_form_of_their_own_go_through_the_installed_serializer()
    {
        using var content = new TempContent();
        var doc = JObject.Parse("{'objects':[{'name':'A','components':[{'type':'Sample','fields':{'Rule':{'Kind':'AtLeast','Count':3},'Id':'6f9619ff-8b86-d011-b42d-00cf4fc964ff'}}]}]}".Replace('\'', '"'));
        var bad = JObject.Parse("{'objects':[{'name':'A','components':[{'type':'Sample','fields':{'Rule':{'Kind':'Never'}}}]}]}".Replace('\'', '"'));
        // The serializer is static, so the previous one is kept here and put back in the finally,
        // even when an assertion fails.
        var previous = ContentDocument.Serializer;
        ContentDocument.Serializer = Newtonsoft.Json.JsonSerializer.Create(new() { Converters = { new RuleConverter() } });
        try
        {
            var sample = ContentDocument.Instantiate(doc, "inline", content.World.Scenes.ActiveSceneOrDefault)[0].GetComponent<Sample>()!;
            Assert.Equal(3, Assert.IsType<AtLeast>(sample.Rule).Count);
            Assert.Equal(Guid.Parse("6f9619ff-8b86-d011-b42d-00cf4fc964ff"), sample.Id);
            var e = Assert.Throws<ContentException>(() => ContentDocument.Instantiate(bad, "inline", content.World.Scenes.ActiveSceneOrDefault));
            // The converter knows nothing of objects or fields; the loader has to add where the
            // value stood.
            Assert.Equal(("A", "Sample.Rule"), (e.ObjectPath, e.Field));
        }
        finally { ContentDocument.Serializer = previous; }
    }

    /// <summary>
    /// The document supplies only 'abc', and the expected 'ABC' appears nowhere in it. It can come
    /// only from the step that runs on the value after the serializer has filled it. No files are
    /// read, so a bare World takes the place of a TempContent.
    /// </summary>
    [Fact]
    public void A_value_the_serializer_fills_is_finished_by_its_callback()
    {
        using var world = new World();
        var doc = JObject.Parse("{'objects':[{'name':'A','components':[{'type':'Sample','fields':{'TextRef':{'I':'abc'}}}]}]}".Replace('\'', '"'));
        var sample = ContentDocument.Instantiate(doc, "inline", world.Scenes.CreateScene("Inline"))[0].GetComponent<Sample>()!;
        Assert.Equal("ABC", sample.TextRef!.Decoded);
    }

    /// <summary>
    /// Both references stay inside the prefab: the Marker points at itself and the Sample at the
    /// child 'glow'. After copying, each must point into the copy, so one that still points at the
    /// template is easy to tell apart.
    /// </summary>
    private const string TilePrefab = """
        { 'kind': 'prefab', 'objects': [ {
            'name': 'Tile',
            'components': [
              { 'type': 'Marker', 'id': 'm', 'fields': { 'Value': 3, 'Self': { '$ref': 'm' } } },
              { 'type': 'Sample', 'fields': { 'Target': { '$ref': 'glow' } } } ],
            'children': [ { 'name': 'Glow', 'id': 'glow' } ] } ] }
        """;

    [Fact]
    public void A_prefab_loads_as_a_template_outside_every_scene_and_copies_remap_their_references()
    {
        using var content = new TempContent();
        content.Write("prefabs/Tile.json", TilePrefab);

        var template = content.World.Assets.Load<GameObject>("prefabs/Tile")!;
        // The path works with or without its extension, and both forms lead to one cached
        // template, not to two.
        Assert.Same(template, content.World.Assets.Load<GameObject>("prefabs/Tile.json"));
        // Asking for a component type returns that component on the same template, so no second
        // tree is built for it.
        Assert.Same(template.GetComponent<Marker>(), content.World.Assets.Load<Marker>("prefabs/Tile"));
        Assert.Equal(0, template.GetComponent<Marker>()!.Awakes);
        // The template must be out of reach of scene code: it is no scene's root and Find does not
        // see it. Otherwise an object that was only loaded could be picked up as if it had been
        // placed.
        Assert.DoesNotContain(World.Current.Scenes.LoadedScenes, s => s.RootObjects.Contains(template));
        Assert.Null(GameObject.Find(World.Current, "Tile"));

        var copy = EngineObject.Instantiate(template);

        var marker = copy.GetComponent<Marker>()!;
        Assert.Equal((3, 1), (marker.Value, marker.Awakes));
        // Self was the template's Marker in the source of the copy; here it must be the new one.
        Assert.Same(marker, marker.Self);
        Assert.Same(copy.Transform.GetChild(0).GameObject, copy.GetComponent<Sample>()!.Target);
        Assert.Same(World.Current.Scenes.ActiveScene, copy.Scene);
        // Checked again after the copy: the Awake that ran belongs to the copy alone.
        Assert.Equal(0, template.GetComponent<Marker>()!.Awakes);
    }

    /// <summary>
    /// Both fields hold the same '$asset' path, and their types decide the result: the GameObject
    /// field gets the template's root and the Marker field gets the Marker on it. Both come from
    /// the cached template, so they can be compared by identity.
    /// </summary>
    [Fact]
    public void A_scene_refers_to_a_prefab_by_path_as_an_object_or_as_its_component()
    {
        using var content = new TempContent();
        content.Write("prefabs/Tile.json", TilePrefab);
        content.Write("scenes/Map.json", "{'objects':[{'name':'Spawner','components':[{'type':'Sample','fields':{'Prefab':{'$asset':'prefabs/Tile'},'PrefabMarker':{'$asset':'prefabs/Tile'}}}]}]}");

        World.Current.Scenes.LoadScene("Map");

        var spawner = GameObject.Find(World.Current, "Spawner")!.GetComponent<Sample>()!;
        Assert.Same(content.World.Assets.Load<GameObject>("prefabs/Tile"), spawner.Prefab);
        Assert.Same(spawner.Prefab!.GetComponent<Marker>(), spawner.PrefabMarker);
        // Copying a component copies the object it sits on and returns the matching component of
        // the copy, with its stored 3.
        var spawned = EngineObject.Instantiate(spawner.PrefabMarker!);
        Assert.Equal(3, spawned.Value);
    }

    /// <summary>
    /// An entry with 'prefab' places a copy and lays its own keys over it: position, name, active
    /// state and id. Keys it leaves out keep the prefab's values, so the first copy is still called
    /// 'Tile'. The id goes to the root of the copy, where the Marker field of 'Pointer' finds the
    /// Marker.
    /// </summary>
    [Fact]
    public void A_document_places_prefab_copies_that_wake_with_it()
    {
        using var content = new TempContent();
        content.Write("prefabs/Tile.json", TilePrefab);
        content.Write("scenes/Grid.json", """
            { 'objects': [
              { 'prefab': 'prefabs/Tile', 'id': 'first', 'transform': { 'position': [5, 0] } },
              { 'name': 'Row', 'children': [
                  { 'prefab': 'prefabs/Tile', 'name': 'Sleeping', 'active': false },
                  { 'name': 'Pointer', 'components': [ { 'type': 'Sample', 'fields': { 'PrefabMarker': { '$ref': 'first' } } } ] } ] } ] }
            """);

        World.Current.Scenes.LoadScene("Grid");

        var first = World.Current.Scenes.ActiveScene!.RootObjects[0];
        Assert.Equal(("Tile", new Vector2(5, 0)), (first.Name, first.Transform.LocalPosition));
        var marker = first.GetComponent<Marker>()!;
        // One Awake, not two: the copy must not wake when it is made and again when the scene
        // does.
        Assert.Equal((3, 1), (marker.Value, marker.Awakes));
        Assert.Same(marker, marker.Self);
        Assert.Same(first.Transform.GetChild(0).GameObject, first.GetComponent<Sample>()!.Target);
        Assert.Same(marker, GameObject.Find(World.Current, "Pointer")!.GetComponent<Sample>()!.PrefabMarker);
        var sleeping = GameObject.Find(World.Current, "Row")!.Transform.Find("Sleeping")!.GameObject;
        // The entry's 'active': false applies before waking, so this copy has never run its Awake.
        Assert.Equal((false, 0), (sleeping.ActiveSelf, sleeping.GetComponent<Marker>()!.Awakes));
        Assert.Equal(0, content.World.Assets.Load<Marker>("prefabs/Tile")!.Awakes);
        // Only the placed copy and 'Row' count as roots; the template loaded to make the copies is
        // not among them.
        Assert.Equal(2, World.Current.Scenes.ActiveScene.RootCount);
    }

    /// <summary>
    /// While Loop is loading, its own field asks for Loop again. The loader has to notice that the
    /// path is already being loaded, since the template is not in the cache yet and a second load
    /// would start a third.
    /// </summary>
    [Fact]
    public void A_prefab_that_names_itself_is_refused_instead_of_loading_forever()
    {
        using var content = new TempContent();
        content.Write("prefabs/Loop.json", "{'objects':[{'name':'Loop','components':[{'type':'Sample','fields':{'Prefab':{'$asset':'prefabs/Loop'}}}]}]}");

        var e = Assert.Throws<ContentException>(() => content.World.Assets.Load<GameObject>("prefabs/Loop"));
        Assert.Contains("refers to itself", e.Message);
        Assert.Equal(("prefabs/Loop.json", "Loop", "Sample.Prefab"), (e.File, e.ObjectPath, e.Field));
        // Asking directly for an asset that does not exist gives null. The same gap inside a
        // document is an error, as the rows of BadDocuments show.
        Assert.Null(content.World.Assets.Load<string>("prefabs/Missing"));
    }

    /// <summary>
    /// The button's stored call names its target by id and its method by name. Bump adds one to the
    /// Marker's Value, which starts at 0, so the counts after a click show whose Marker was called:
    /// 1 on the copy and 0 on the template. A call that was not remapped would give the reverse.
    /// </summary>
    [Fact]
    public void A_screen_document_uses_the_engine_ui_components_and_its_calls_follow_the_copy()
    {
        using var content = new TempContent();
        content.Write("screens/Shop.json", """
            { 'kind': 'screen', 'objects': [ {
                'name': 'ShopScreen', 'rectTransform': { 'anchorMin': [0, 0], 'anchorMax': [1, 1], 'sizeDelta': [0, 0] },
                'components': [ { 'type': 'Canvas' }, { 'type': 'CanvasGroup', 'fields': { 'm_Alpha': 0.5 } }, { 'type': 'Marker', 'id': 'counter' } ],
                'children': [ {
                    'name': 'Buy', 'rectTransform': { 'sizeDelta': [200, 80] },
                    'components': [
                      { 'type': 'Image', 'id': 'bg', 'fields': { 'm_Color': '#33AA55' } },
                      { 'type': 'Button', 'fields': { 'TargetGraphic': { '$ref': 'bg' },
                          'OnClick': { 'PersistentCalls': [ { 'Target': { '$ref': 'counter' }, 'Method': 'Bump' } ] } } } ] } ] } ] }
            """);

        var template = content.World.Assets.Load<GameObject>("screens/Shop")!;
        var screen = EngineObject.Instantiate(template);

        var button = screen.GetComponentInChildren<Brimvale.Engine.UI.Button>()!;
        Assert.Same(screen.GetComponentInChildren<Brimvale.Engine.UI.Image>(), button.TargetGraphic);
        // The document sets the stored field m_Alpha, and the public property must show it.
        Assert.Equal(0.5f, screen.GetComponent<Brimvale.Engine.UI.CanvasGroup>()!.Alpha);
        button.OnClick.Invoke();
        Assert.Equal(1, screen.GetComponent<Marker>()!.Value);
        Assert.Equal(0, template.GetComponent<Marker>()!.Value);
    }

    /// <summary>
    /// A load returns a single GameObject, so a second root would have nowhere to go. Scenes have
    /// no such limit; Board holds two roots.
    /// </summary>
    [Fact]
    public void A_prefab_document_must_hold_one_root()
    {
        using var content = new TempContent();
        content.Write("prefabs/Two.json", "{'objects':[{'name':'A'},{'name':'B'}]}");

        var e = Assert.Throws<ContentException>(() => content.World.Assets.Load<GameObject>("prefabs/Two"));
        Assert.Equal("prefabs/Two.json", e.File);
        Assert.Contains("exactly one root", e.Message);
    }

    /// <summary>
    /// Goes from document to objects, to a document and back to objects. The copy is then checked
    /// by writing it once more and by looking at its references.
    /// </summary>
    [Fact]
    public void Written_trees_load_back_with_the_same_values_and_references()
    {
        using var content = new TempContent();
        content.Write("prefabs/Tile.json", TilePrefab);
        // Puts in a text value and a prefab reference, so the writer meets '$asset' too. The
        // replacement matches the exact text in Board; if that spelling changes there, nothing is
        // replaced and the checks on Prefab and Notes fail.
        content.Write("scenes/Level.json", Board.Replace("'Notes': null", "'Notes': 'n', 'Prefab': { '$asset': 'prefabs/Tile' }"));
        World.Current.Scenes.LoadScene("Level");
        var original = World.Current.Scenes.ActiveScene!.RootObjects;

        var document = ContentWriter.Write(original);
        ContentWriter.Save(Path.Combine(content.ContentPath, "scenes", "Copy.json"), document);
        // Loaded beside the first scene, so the originals stay alive and a reference that led back
        // to them would not go unnoticed.
        var copies = World.Current.Scenes.LoadScene("Copy", LoadSceneMode.Additive).RootObjects;

        // Equal text means that the writer's ids do not depend on which instances it is given, and
        // that no field was lost or changed on the way.
        Assert.Equal(document.ToString(), ContentWriter.Write(copies).ToString());
        var s = copies[0].GetComponent<Sample>()!;
        var cell = copies[0].Transform.Find("Cell")!;
        Assert.Same(cell.GetComponent<Sample>(), s.Peer);
        Assert.Same(cell, s.Reward.Anchor);
        Assert.Equal([cell.GameObject, copies[0]], s.Targets);
        // An asset reference is the exception to remapping: it leads to the shared template, not
        // to an object of the copy.
        Assert.Same(content.World.Assets.Load<GameObject>("prefabs/Tile"), s.Prefab);
        Assert.Equal((7, 42, Suit.Blue, "n"), (s.Number, s.Secret, s.Suit, s.Notes));
        Assert.False(copies[0].Transform.Find("Hidden")!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// A '$ref' can only name something in the same document. 'Elsewhere' is neither below Root nor
    /// a loaded asset, so there is nothing to write for it, and the error names the field where it
    /// was found.
    /// </summary>
    [Fact]
    public void The_writer_refuses_references_that_no_document_could_hold()
    {
        using var content = new TempContent();
        var root = new GameObject("Root");
        root.AddComponent<Sample>().Target = new GameObject("Elsewhere");

        var e = Assert.Throws<ContentException>(() => ContentWriter.Write(root));
        Assert.Equal(("Root", "Sample.Target"), (e.ObjectPath, e.Field));

        var unlisted = new GameObject("U");
        // The class exists but is not registered, so a document naming it could not be loaded
        // again; the writer stops instead of producing one.
        unlisted.AddComponent<Unlisted>();
        Assert.Throws<ContentException>(() => ContentWriter.Write(unlisted));
    }
}
