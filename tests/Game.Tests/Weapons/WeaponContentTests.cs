/*
 * Writes small JSON templates to a temporary folder, loads them through a ContentLibrary set up
 * with the game's own types, and checks what the load accepts or reports. The constant field texts
 * describe valid components, and Bullet, Grenade and Player wrap them into whole templates. The
 * fault test spoils one template, chosen by the fault's name, then compares the file, JSON path
 * and problem in the exception. The other test loads the texts unspoiled, which shows that each
 * fault comes from its one change. xUnit makes a new instance for each case, so cases share
 * neither world nor folder.
 */
using Content;
using Engine.Content;

namespace Game.Tests.Weapons;

/// <summary>Bad weapon content is refused when its file loads, naming the file and the field, rather than failing in a fight.</summary>
public sealed class WeaponContentTests : IDisposable
{
    private readonly GameTestWorld _test = new();
    /// <summary>
    /// The folder name is unique per instance, so cases running side by side cannot mix files;
    /// nothing is created here, as Write makes the folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "zestra-tests", Guid.NewGuid().ToString("N"));
    private readonly ContentLibrary _library;

    public WeaponContentTests()
    {
        _library = new ContentLibrary(_test.World, _root, GameContent.CreateTypes(), GameContent.CreateResources());
    }

    /// <summary>
    /// The fault test cuts pieces out of this text by exact match, commas and spaces included. If
    /// the spacing here changes, Replace finds nothing and the case loads valid content, so no
    /// exception comes.
    /// </summary>
    private const string BulletFields = """ "rigidbody": { "ref": "body" }, "force": 20 """;

    /// <summary>
    /// Without the collider the component list is one shorter, so BulletBehaviour moves from index
    /// 2 to 1, and the expected path of that fault says components[1].
    /// </summary>
    private static string Bullet(string fields, bool collider = true) => $$"""
        { "root": { "name": "Bullet", "components": [
            { "type": "RigidBody", "id": "body", "fields": { "isKinematic": true } },
            {{(collider ? """{ "type": "SphereCollider", "fields": { "isTrigger": true } },""" : "")}}
            { "type": "BulletBehaviour", "fields": { {{fields}} } } ] } }
        """;

    private const string GrenadeFields = """ "rigidbody": { "ref": "body" }, "force": 8, "radius": 3, "explodeFX": { "ref": "fx" } """;

    private static string Grenade(string fields) => $$"""
        { "root": { "name": "Grenade", "components": [
            { "type": "RigidBody", "id": "body" },
            { "type": "SphereCollider" },
            { "type": "GrenadeBehaviour", "fields": { {{fields}} } } ],
          "children": [ { "name": "Explosion", "components": [ { "type": "ParticleSystem", "id": "fx", "fields": { "playOnAwake": false } } ] } ] } }
        """;

    /// <summary>
    /// The references point to ids inside Player, and the bullet template to a file that the tests
    /// write before a player loads.
    /// </summary>
    private const string GunFields =
        """ "weapon": "Riffle", "bulletTemplate": { "template": "templates/Bullet" }, "weaponBody": { "ref": "body" }, "bulletSpawnPoint": { "ref": "muzzle" }, "damage": 1, "attackFrequency": 0.2, "ammoCount": 30 """;

    /// <summary>
    /// The extra text goes in before the controller and must end with its own comma; a second gun
    /// there moves the controller from index 1 to 2, as the path for the kind carried twice
    /// expects.
    /// </summary>
    private static string Player(string gunFields, string weapons = """[ { "ref": "gun" } ]""", string extra = "") => $$"""
        { "root": { "name": "Player", "components": [
            { "type": "GunBehaviour", "id": "gun", "fields": { {{gunFields}} } },
            {{extra}}
            { "type": "PlayerAttackController", "fields": { "weapons": {{weapons}}, "rotator": { "ref": "holder" } } } ],
          "children": [ { "id": "holder", "name": "Holder", "children": [
            { "id": "body", "name": "Body", "children": [ { "id": "muzzle", "name": "Muzzle" } ] } ] } ] } }
        """;

    private void Write(string path, string json)
    {
        var file = Path.Combine(_root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// The first column is also the key of the switches in the test: a name that no arm matches
    /// leaves all three files valid, so the load throws nothing and the case fails.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        // what is wrong, what is loaded, the file named, the path named, part of the problem
        { "no projectile template", "templates/Player", "templates/Player.json", "$.root.components[0].fields.bulletTemplate", "projectile template" },
        { "no spawn point", "templates/Player", "templates/Player.json", "$.root.components[0].fields.bulletSpawnPoint", "point its projectiles start from" },
        { "magazine of 0", "templates/Player", "templates/Player.json", "$.root.components[0].fields.ammoCount", "at least one round, not 0" },
        { "period under its floor", "templates/Player", "templates/Player.json", "$.root.components[0].fields.attackFrequency", "at least the shortest" },
        { "no weapons", "templates/Player", "templates/Player.json", "$.root.components[1].fields.weapons", "at least one weapon" },
        { "a kind carried twice", "templates/Player", "templates/Player.json", "$.root.components[2].fields.weapons[1]", "Riffle is carried twice" },
        { "bullet without a body", "templates/Bullet", "templates/Bullet.json", "$.root.components[2].fields.rigidbody", "rigid body" },
        { "bullet without a collider", "templates/Bullet", "templates/Bullet.json", "$.root.components[1].fields.rigidbody", "collider" },
        { "bullet without force", "templates/Bullet", "templates/Bullet.json", "$.root.components[2].fields.force", "launch force" },
        { "grenade radius of 0", "templates/Grenade", "templates/Grenade.json", "$.root.components[2].fields.radius", "explosion radius above 0" },
        { "grenade without its explosion", "templates/Grenade", "templates/Grenade.json", "$.root.components[2].fields.explodeFX", "explosion effect" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_is_named_by_file_and_field_when_the_content_loads(string fault, string load, string file, string path, string problem)
    {
        // All three files are written in every case, since a player needs its bullet; only the
        // switch that knows the fault spoils its file.
        Write("templates/Bullet", fault switch
        {
            "bullet without a body" => Bullet(BulletFields.Replace(""" "rigidbody": { "ref": "body" },""", "")),
            "bullet without a collider" => Bullet(BulletFields, collider: false),
            "bullet without force" => Bullet(BulletFields.Replace(""", "force": 20""", "")),
            _ => Bullet(BulletFields),
        });
        Write("templates/Grenade", fault switch
        {
            "grenade radius of 0" => Grenade(GrenadeFields.Replace(""" "radius": 3""", """ "radius": 0""")),
            "grenade without its explosion" => Grenade(GrenadeFields.Replace(""", "explodeFX": { "ref": "fx" }""", "")),
            _ => Grenade(GrenadeFields),
        });
        // The second gun reuses GunFields, so it has the same weapon kind and differs only in its
        // id.
        Write("templates/Player", fault switch
        {
            "no projectile template" => Player(GunFields.Replace(""" "bulletTemplate": { "template": "templates/Bullet" },""", "")),
            "no spawn point" => Player(GunFields.Replace(""" "bulletSpawnPoint": { "ref": "muzzle" },""", "")),
            "magazine of 0" => Player(GunFields.Replace(""" "ammoCount": 30""", """ "ammoCount": 0""")),
            "period under its floor" => Player(GunFields.Replace(""" "attackFrequency": 0.2""", """ "attackFrequency": 0.05""")),
            "no weapons" => Player(GunFields, "[]"),
            "a kind carried twice" => Player(GunFields, """[ { "ref": "gun" }, { "ref": "gun2" } ]""",
                $$"""{ "type": "GunBehaviour", "id": "gun2", "fields": { {{GunFields}} } },"""),
            _ => Player(GunFields),
        });

        var error = Assert.Throws<ContentException>(() => _library.LoadTemplate(load));

        Assert.Equal(file, error.File);
        Assert.Equal(path, error.JsonPath);
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void A_complete_player_with_its_weapon_and_projectiles_loads()
    {
        Write("templates/Bullet", Bullet(BulletFields));
        Write("templates/Grenade", Grenade(GrenadeFields));
        Write("templates/Player", Player(GunFields));

        var player = _library.LoadTemplate("templates/Player");
        // The player refers only to the bullet, so the grenade is loaded on its own to be checked.
        _library.LoadTemplate("templates/Grenade");

        var attack = player.GetComponent<PlayerAttackController>()!;
        Assert.True(attack.Carries(Weapon.Riffle));
        Assert.False(attack.Carries(Weapon.Pistol));
    }

    public void Dispose()
    {
        _test.Dispose();
        // The folder exists only once a test has written something, and deleting a missing one
        // would throw.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }
}
