/*
 * Writes small JSON content files into a temporary folder and loads them through a ContentLibrary.
 * Three files form a chain: the wave settings refer to the Walker template, which refers to the
 * enemy stats. The fault test spoils one of them, loads either the template or the waves, and
 * compares the file, JSON path and problem text of the ContentException. A second test loads the
 * same chain unspoiled.
 */
using Content;
using Engine.Content;

namespace Game.Tests.Enemies;

/// <summary>Bad enemy content is refused when its file loads, naming the file and the field, rather than failing in a fight.</summary>
public sealed class EnemyContentTests : IDisposable
{
    private readonly GameTestWorld _test = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets a folder of its own
    /// and cannot read files left by another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zestra-tests", Guid.NewGuid().ToString("N"));
    private readonly ContentLibrary _library;

    public EnemyContentTests()
    {
        _library = new ContentLibrary(_test.World, _root, GameContent.CreateTypes(), GameContent.CreateResources());
    }

    /// <summary>
    /// Two entries, and levels count from 1, so 1 and 2 are valid while 0 and 3 are the nearest
    /// faults on either side.
    /// </summary>
    private const string Stats = """{ "type": "EnemiesSettings", "fields": { "LevelDatas": [ { "Scale": 1, "Health": 3, "Damage": 1 }, { "Scale": 1.2, "Health": 6, "Damage": 2 } ] } }""";

    /// <summary>
    /// The fault cases cut entries out of this text by exact match, including the leading space and
    /// the trailing comma. Text that no longer matches is left whole, and the case then fails
    /// because nothing is thrown.
    /// </summary>
    private const string EnemyFields =
        """ "agent": { "ref": "agent" }, "collider": { "ref": "hit" }, "animator": { "ref": "anim" }, "ragdoll": { "ref": "rag" }, "chekVisibleCollider": { "ref": "hit" }, "enemiesSettings": { "asset": "settings/Stats" } """;

    /// <summary>
    /// EnemyBehaviour has to stay third in the list, as the expected paths name components[2].
    /// </summary>
    private static string Enemy(string fields) => $$"""
        { "root": { "name": "Walker", "components": [
            { "type": "NavAgent", "id": "agent" },
            { "type": "BoxCollider", "id": "hit" },
            { "type": "EnemyBehaviour", "fields": { {{fields}} } } ],
          "children": [ { "name": "Model", "components": [ { "type": "AnimationController", "id": "anim" }, { "type": "RagdollBehaviour", "id": "rag" } ] } ] } }
        """;

    private static string Waves(int level) =>
        $$"""{ "type": "EnemiesSpawnSettings", "fields": { "WaveDatas": [ { "WaveNumber": 1, "Enemies": [ { "Count": 3, "EnemyTemplate": { "template": "templates/Walker" }, "Level": {{level}} } ] } ] } }""";

    private const string Walkers = """[ { "Count": 2, "EnemyTemplate": { "template": "templates/Walker" } } ]""";

    /// <summary>Waves of two walkers from the given wave numbers; <paramref name="enemies"/> replaces the entries of the first.</summary>
    private static string WaveList(int[] numbers, string? enemies = null, string? second = null)
    {
        // Only the first two waves can be replaced; later ones get the plain walkers. With numbers
        // 1 and 2 and second as "[]", wave 1 has two walkers and wave 2 is empty, so the fault
        // lies at WaveDatas[1].Enemies.
        var waves = numbers.Select((n, i) => $$"""{ "WaveNumber": {{n}}, "Enemies": {{(i == 0 ? enemies ?? Walkers : i == 1 ? second ?? Walkers : Walkers)}} }""");
        return $$"""{ "type": "EnemiesSpawnSettings", "fields": { "WaveDatas": [ {{string.Join(", ", waves)}} ] } }""";
    }

    /// <summary>
    /// Takes the path as the library does, with its folder but without an extension, and creates
    /// the folder on first use.
    /// </summary>
    private void Write(string path, string json)
    {
        var file = Path.Combine(_root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// The file named is the one at fault, not the one asked for: "no stats" loads the Walker but
    /// blames Stats.json. For faults between two waves the path points at the later one, index 1.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        // what is wrong, what is loaded, the file named, the path named, part of the problem
        { "no agent", "templates/Walker", "templates/Walker.json", "$.root.components[2].fields.agent", "navigation agent" },
        { "no hit collider", "templates/Walker", "templates/Walker.json", "$.root.components[2].fields.collider", "hit collider" },
        { "no stats", "templates/Walker", "settings/Stats.json", "$.fields.LevelDatas", "at least one entry" },
        { "level beyond the stats", "settings/Waves", "settings/Waves.json", "$.fields.WaveDatas[0].Enemies[0].Level", "level 3 is beyond the stats of Walker" },
        { "level 0", "settings/Waves", "settings/Waves.json", "$.fields.WaveDatas[0].Enemies[0].Level", "level 0" },
        { "no waves", "settings/Waves", "settings/Waves.json", "$.fields.WaveDatas", "at least one wave" },
        { "a wave without enemies", "settings/Waves", "settings/Waves.json", "$.fields.WaveDatas[1].Enemies", "at least one enemy" },
        { "an enemy without a template", "settings/Waves", "settings/Waves.json", "$.fields.WaveDatas[0].Enemies[0].EnemyTemplate", "no enemy template" },
        { "a count of 0", "settings/Waves", "settings/Waves.json", "$.fields.WaveDatas[0].Enemies[0].Count", "at least 1 (0)" },
        { "waves out of order", "settings/Waves", "settings/Waves.json", "$.fields.WaveDatas[1].WaveNumber", "3 follows 5" },
        { "a wave number twice", "settings/Waves", "settings/Waves.json", "$.fields.WaveDatas[1].WaveNumber", "1 follows 1" },
    };

    /// <summary>
    /// The first column also selects the content in the switches below, so a new row needs a
    /// matching arm. Without one, sound content is written and the expected exception does not
    /// come.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_named_by_file_and_field_when_the_content_loads(string fault, string load, string file, string path, string problem)
    {
        // Leaving out the fields altogether gives an empty LevelDatas, which is the fault expected
        // here.
        Write("settings/Stats", fault == "no stats" ? """{ "type": "EnemiesSettings" }""" : Stats);
        string fields = fault switch
        {
            "no agent" => EnemyFields.Replace(""" "agent": { "ref": "agent" },""", ""),
            "no hit collider" => EnemyFields.Replace(""" "collider": { "ref": "hit" },""", ""),
            _ => EnemyFields,
        };
        Write("templates/Walker", Enemy(fields));
        // All three files are written in every case, so the spoiled one is the sole fault and a
        // missing file cannot cause the error.
        Write("settings/Waves", fault switch
        {
            "level beyond the stats" => Waves(3),
            "level 0" => Waves(0),
            "no waves" => """{ "type": "EnemiesSpawnSettings" }""",
            "a wave without enemies" => WaveList(new[] { 1, 2 }, second: "[]"),
            "an enemy without a template" => WaveList(new[] { 1 }, """[ { "Count": 2 } ]"""),
            "a count of 0" => WaveList(new[] { 1 }, """[ { "Count": 0, "EnemyTemplate": { "template": "templates/Walker" } } ]"""),
            "waves out of order" => WaveList(new[] { 5, 3 }),
            "a wave number twice" => WaveList(new[] { 1, 1 }),
            _ => Waves(2),
        });

        var error = Assert.Throws<ContentException>(() =>
        {
            if (load.StartsWith("templates/", StringComparison.Ordinal)) _library.LoadTemplate(load);
            else _library.LoadAsset(load);
        });

        Assert.Equal(file, error.File);
        Assert.Equal(path, error.JsonPath);
        Assert.Contains(problem, error.Problem);
    }

    /// <summary>
    /// Guards against checks that refuse everything. Loading the waves alone must bring in the
    /// template and, through it, both levels of stats.
    /// </summary>
    [Fact]
    public void Sound_enemy_content_loads()
    {
        Write("settings/Stats", Stats);
        Write("templates/Walker", Enemy(EnemyFields));
        Write("settings/Waves", Waves(2));

        var waves = _library.LoadAsset<EnemiesSpawnSettings>("settings/Waves");

        Assert.Equal(2, waves.WaveDatas[0].Enemies[0].EnemyTemplate!.EnemiesSettings!.LevelDatas.Count);
    }

    public void Dispose()
    {
        _test.Dispose();
        // A folder that was not created or is still in use raises an IOException; it is swallowed
        // so that cleaning up cannot fail a test that passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
