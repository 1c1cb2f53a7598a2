/*
 * Supplies the JSON texts of a template, a settings asset and a scene, and writes them through a
 * ContentFixture so a ContentLibrary can load them by path. The scene points at the template and
 * the asset, and the asset points at the template and at itself, so the paths used in WriteAll
 * must match the paths inside the texts. The loader tests assert exact names, numbers and defaults
 * from these texts, so an edit here has to be matched there. The texts contain comments and
 * trailing commas, which a strict JSON parser refuses.
 */
namespace Engine.Tests.Content;

/// <summary>Content files the loader tests share: a scene that uses every form, and what it refers to.</summary>
internal static class ContentFiles
{
    /// <summary>
    /// The root's Mover refers to "bulb" before that child is declared, so references can be
    /// resolved after the objects exist, not while reading. "Partner" names the root object yet
    /// ends up as its Mover. Speed 3 is the value a scene override is compared with.
    /// </summary>
    public const string Crate = """
        // A template with a mover on its root and a lamp on a child the mover points at.
        {
          "root": {
            "id": "crate",
            "name": "Crate",
            "tag": "Loot",
            "components": [
              { "type": "Mover", "fields": { "Speed": 3, "Target": { "ref": "bulb" }, "Partner": { "ref": "crate" } } },
            ],
            "children": [
              { "id": "bulb", "name": "Bulb", "position": [0, 1, 0], "components": [ { "type": "Lamp" } ] },
            ],
          },
        }
        """;

    /// <summary>
    /// "Fallback" is this asset's own path, so the instance must be findable before its fields are
    /// filled, or loading would recurse without end.
    /// </summary>
    public const string Tuned = """
        {
          "type": "TunedSettings",
          "fields": {
            "Gravity": 3.5,
            "secret": 42,
            "Fallback": { "asset": "settings/Tuned" },
            "Spawns": [ { "template": "templates/Crate" } ],
          },
        }
        """;

    /// <summary>
    /// Several values are left out so that defaults show: "Stats" has no Speed, the camera no far
    /// distance, the light no shadow setting. "Crate A" keys its overrides by component type name.
    /// </summary>
    public const string Main = """
        /* Everything a scene file can say. */
        {
          "objects": [
            {
              "id": "player",
              "name": "Player",
              "tag": "Player",
              "layer": 3,
              "position": [1, 2, 3],
              "rotation": [0, 90, 0],
              "scale": [2, 2, 2],
              "components": [
                {
                  "type": "Mover",
                  "id": "mover",
                  "fields": {
                    "Speed": 4.5,
                    "Count": 3,
                    "label": "walker",
                    "Target": { "ref": "camera" },
                    "Other": { "ref": "lamp" },
                    "Partner": { "ref": "mover" },
                    "Light": { "ref": "lamp" },
                    "Path": [ { "ref": "camera" }, { "ref": "player" } ],
                    "Stats": { "Health": 20, "Waypoints": [ { "ref": "camera" } ], "Note": "boss" },
                    "Span": { "Min": 1, "Max": 2, "Anchor": { "ref": "camera" } },
                    "Settings": { "asset": "settings/Tuned" },
                    "Spawn": { "template": "templates/Crate" },
                    "Look": { "resource": "shapes/Cube" },
                    "Arrived": [ { "target": { "ref": "lamp" }, "method": "TurnOn" } ],
                  },
                },
                {
                  "type": "Fader",
                  "id": "fader",
                  "fields": {
                    "duration": 2,
                    "curve": { "keys": [ [0, 1], [1, 0, -1, -1] ], "interpolation": "Linear" },
                    "tint": { "colors": [ ["#FF0000", 0], ["#0000FF", 1] ], "alphas": [ [1, 0], [0.5, 1] ], "mode": "Fixed" },
                    "band": { "Low": 2, "High": 3 },
                    "tuning": { "Level": 4, "Label": "hard" },
                    "faded": [ { "target": { "ref": "lamp" }, "method": "TurnOn" } ],
                    "next": { "ref": "fader" },
                  },
                },
              ],
              "children": [
                {
                  "id": "camera",
                  "name": "Camera",
                  "components": [
                    { "type": "Camera", "fields": { "fieldOfView": 40, "near": 0.5, "background": "#102030", "isMain": true } },
                  ],
                },
              ],
            },
            {
              "id": "lamp",
              "name": "Lamp",
              "active": false,
              "components": [
                { "type": "Lamp", "enabled": false, "fields": { "Tint": "#FF000080" } },
                { "type": "Light", "fields": { "type": "Point", "intensity": 2.5, "range": 7, "color": [0.5, 0.25, 1] } },
                { "type": "Clash", "fields": { "_speed": 5, "speed": 6 } },
              ],
            },
            { "template": "templates/Crate", "name": "Crate A", "position": [5, 0, 0], "overrides": { "Mover": { "Speed": 9 } } },
          ],
        }
        """;

    /// <summary>Writes the shared files into <paramref name="f"/>'s folder.</summary>
    public static void WriteAll(ContentFixture f)
    {
        // Paths carry no extension because Write appends ".json". The order of these writes is
        // free: nothing is read until a library loads a path.
        f.Write("templates/Crate", Crate);
        f.Write("settings/Tuned", Tuned);
        f.Write("settings/Other", """{ "type": "OtherSettings", "fields": { "Value": 1 } }""");
        f.Write("scenes/Main", Main);
    }
}
