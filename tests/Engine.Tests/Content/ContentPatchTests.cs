/*
 * Feeds ContentPatch.Apply the bytes of an original file and two JSON texts, before and after,
 * then compares what comes back with a layout spelled out in the test. Small edits are rows of a
 * table that one theory sends through Patch, which converts between strings and UTF-8. Separate
 * facts cover returned identity, wrapping of long values, line ends with a byte order mark, and
 * input that cannot be parsed. Everything happens in memory, so no fixture or folder is involved.
 */
using System.Text;
using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>
/// The preserving writer: a change between two writer texts lands in the original text, and every
/// comment, layout choice and key order the change does not touch stays byte for byte.
/// </summary>
public class ContentPatchTests
{
    /// <summary>
    /// A row holds description, original, before, after and expected text, in the order of the
    /// theory's parameters; all are strings, so swapped entries still compile. The before text
    /// describes the original as the writer would, so it can omit defaults and shorten names. With
    /// original { "a": 0, "b": 2 } and before {"b":2}, an after of {"b":3} leaves "a": 0 alone,
    /// while {"a":4,"b":2} must overwrite that 0 in place, not add a second "a".
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cases() => new()
    {
        {
            "a value changes; comments before, beside and after stay",
            "// head\n{\n  \"a\": 1, // one\n  /* two */ \"b\": \"x\"\n}\n// tail\n",
            """{"a":1,"b":"x"}""", """{"a":2.5,"b":"x"}""",
            "// head\n{\n  \"a\": 2.5, // one\n  /* two */ \"b\": \"x\"\n}\n// tail\n"
        },
        {
            "a new key goes after the key before it in the writer's order, in the object's layout",
            "{\n  \"a\": 1, // one\n  \"c\": 3\n}\n",
            """{"a":1,"c":3}""", """{"a":1,"b":2,"c":3}""",
            "{\n  \"a\": 1, // one\n  \"b\": 2,\n  \"c\": 3\n}\n"
        },
        {
            "a new key at the end of a line-per-key object",
            "{\n  \"a\": 1,\n  \"b\": 2 // last\n}\n",
            """{"a":1,"b":2}""", """{"a":1,"b":2,"c":[1,2]}""",
            "{\n  \"a\": 1,\n  \"b\": 2,\n  \"c\": [1, 2] // last\n}\n"
        },
        {
            "a new first key of a one-line object, as an id comes when something refers to it",
            "[\n  { \"name\": \"N\", \"position\": [1, 2, 3] } // the object\n]\n",
            """[{"name":"N","position":[1,2,3]}]""", """[{"id":"n","name":"N","position":[1,2,3]}]""",
            "[\n  { \"id\": \"n\", \"name\": \"N\", \"position\": [1, 2, 3] } // the object\n]\n"
        },
        {
            "a new last key of an object whose first key shares the brace's line",
            "{ \"name\": \"Enemies\",\n  \"components\": []\n}\n",
            """{"name":"Enemies","components":[]}""", """{"name":"Enemies","components":[],"children":[{"name":"A"}]}""",
            "{ \"name\": \"Enemies\",\n  \"components\": [],\n  \"children\": [ { \"name\": \"A\" } ]\n}\n"
        },
        {
            "a key in the middle goes",
            "{ \"a\": 1, \"b\": 2, \"c\": 3 }",
            """{"a":1,"b":2,"c":3}""", """{"a":1,"c":3}""",
            "{ \"a\": 1, \"c\": 3 }"
        },
        {
            "the last key goes; the comment on the line before stays without its comma",
            "{\n  \"a\": 1, // keep\n  \"b\": 2\n}\n",
            """{"a":1,"b":2}""", """{"a":1}""",
            "{\n  \"a\": 1 // keep\n}\n"
        },
        {
            "the first key goes",
            "{ \"a\": 1, \"b\": 2 }",
            """{"a":1,"b":2}""", """{"b":2}""",
            "{ \"b\": 2 }"
        },
        {
            "every key goes",
            "{ \"fields\": { \"a\": 1 } }",
            """{"fields":{"a":1}}""", """{"fields":{}}""",
            "{ \"fields\": {} }"
        },
        {
            "an empty object gets a key",
            "{ \"fields\": {} }",
            """{"fields":{}}""", """{"fields":{"a":1}}""",
            "{ \"fields\": { \"a\": 1 } }"
        },
        {
            "items appended to an array of one item per line",
            "{\n  \"list\": [\n    { \"n\": 1 }, // first\n    { \"n\": 2 }\n  ]\n}\n",
            """{"list":[{"n":1},{"n":2}]}""", """{"list":[{"n":1},{"n":2},{"n":3},{"n":4}]}""",
            "{\n  \"list\": [\n    { \"n\": 1 }, // first\n    { \"n\": 2 },\n    { \"n\": 3 },\n    { \"n\": 4 }\n  ]\n}\n"
        },
        {
            "an item in the middle of an array goes; the others keep their comments",
            "[\n  1, // one\n  2, // two\n  // about three\n  3\n]",
            "[1,2,3]", "[1,3]",
            "[\n  1, // one\n  // about three\n  3\n]"
        },
        {
            "the last items of an array go",
            "[\n  1, // one\n  2,\n  3\n]",
            "[1,2,3]", "[1]",
            "[\n  1 // one\n]"
        },
        {
            "items put in front of an array",
            "[\n  { \"n\": 2 }\n]",
            """[{"n":2}]""", """[{"n":0},{"n":1},{"n":2}]""",
            "[\n  { \"n\": 0 },\n  { \"n\": 1 },\n  { \"n\": 2 }\n]"
        },
        {
            "a field inside one array item changes; that item's other keys and comments stay",
            "[\n  { \"a\": 1, /* keep */ \"b\": 2 },\n  { \"a\": 1 }\n]",
            """[{"a":1,"b":2},{"a":1}]""", """[{"a":1,"b":3},{"a":1}]""",
            "[\n  { \"a\": 1, /* keep */ \"b\": 3 },\n  { \"a\": 1 }\n]"
        },
        {
            "a one-line array that changes length is written anew on its line",
            "{ \"v\": [1, 2, 3] }",
            """{"v":[1,2,3]}""", """{"v":[1,2]}""",
            "{ \"v\": [1, 2] }"
        },
        {
            "a key the file spells with its leading underscore is the writer's short key",
            "{ \"_speed\": 1, \"m_state\": 2 }",
            """{"speed":1,"state":2}""", """{"speed":5,"state":3}""",
            "{ \"_speed\": 5, \"m_state\": 3 }"
        },
        {
            "a value written out at its default stays while the change leaves it",
            "{ \"a\": 0, \"b\": 2 }",
            """{"b":2}""", """{"b":3}""",
            "{ \"a\": 0, \"b\": 3 }"
        },
        {
            "a value written out at its default takes the value the change gives it",
            "{ \"a\": 0, \"b\": 2 }",
            """{"b":2}""", """{"a":4,"b":2}""",
            "{ \"a\": 4, \"b\": 2 }"
        },
        {
            "a value going back to its default leaves the file",
            "{ \"a\": 4, \"b\": 2 }",
            """{"a":4,"b":2}""", """{"b":2}""",
            "{ \"b\": 2 }"
        },
        {
            "a value of another kind replaces the old one",
            "{ \"target\": { \"ref\": \"a\" } }",
            """{"target":{"ref":"a"}}""", """{"target":null}""",
            "{ \"target\": null }"
        },
    };

    /// <summary>
    /// Removals have to move commas without losing comments. Going from [1,2,3] to [1], the text
    /// "1, // one" becomes "1 // one": the comma goes because nothing follows, and the comment
    /// stays although it stood after that comma.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheChangeLandsInTheOriginalText(string what, string original, string before, string after, string expected)
    {
        string result = Patch(original, before, after);
        // The comparison is exact, so spaces and line breaks count. Assert.True is used with a
        // message so that a failure names the row and prints both texts in full.
        Assert.True(expected == result, $"{what}:\n--- expected\n{expected}\n--- got\n{result}");
    }

    [Fact]
    public void WithoutAChangeTheOriginalBytesComeBackEvenWhereTheWriterWouldWriteThemOtherwise()
    {
        // The spacing, "1.0" and the trailing comma all differ from the writer's form, so
        // rewriting any part would show.
        byte[] original = Encoding.UTF8.GetBytes("{\n  // odd layout\n  \"a\" :1.0,\"b\":[ 1,2 ],\n}\n");
        // Before and after differ in white space alone, so they must be compared as JSON, not as
        // text. Assert.Same asks for the very array passed in: a caller can detect "no change" by
        // reference, but must not treat the result as a private copy.
        Assert.Same(original, ContentPatch.Apply(original, """{"a":1,"b":[1,2]}""", """{ "a": 1, "b": [1, 2] }"""));
    }

    [Fact]
    public void ALongNewValueGoesOnSeveralLinesIndentedUnderItsPlace()
    {
        string original = "{\n  \"objects\": [\n    { \"name\": \"A\" }\n  ]\n}\n";
        // Thirty items of at least 45 characters come to over 1,300, far too long for one line.
        // Doubled braces are literal in this string; in the next one, with two dollar signs,
        // doubled braces mark the inserted value.
        string rocks = string.Join(",", Enumerable.Range(0, 30).Select(i => $"{{\"template\":\"templates/Rock\",\"name\":\"Rock {i}\"}}"));
        string after = $$"""{"objects":[{"name":"A"},{"name":"B","children":[{{rocks}}]}]}""";

        string result = Patch(original, """{"objects":[{"name":"A"}]}""", after);

        // Indentation grows by two spaces a level from the insertion point: 4 for the new item, 6
        // for its keys, 8 for the rocks. The existing item keeps its line and gains a comma.
        Assert.StartsWith("{\n  \"objects\": [\n    { \"name\": \"A\" },\n    {\n      \"name\": \"B\",\n      \"children\": [\n"
            + "        { \"template\": \"templates/Rock\", \"name\": \"Rock 0\" },\n", result);
        Assert.EndsWith("        { \"template\": \"templates/Rock\", \"name\": \"Rock 29\" }\n      ]\n    }\n  ]\n}\n", result);
        // The text checks above cover the two ends; this one covers the rocks between them.
        // JsonNode.Parse refuses comments and trailing commas by default, so a stray comma fails
        // here too.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(after), System.Text.Json.Nodes.JsonNode.Parse(result)));
    }

    [Fact]
    public void ALongListOfReferencesSharesLinesUpToTheWidth()
    {
        // Written with spaces, an item takes 19 or 20 characters, so forty of them with separators
        // need 868 and cannot share a single line.
        string refs = string.Join(",", Enumerable.Range(0, 40).Select(i => $"{{\"ref\":\"grass{i}\"}}"));

        string result = Patch("{\n  \"a\": 1\n}\n", """{"a":1}""", $$"""{"a":1,"list":[{{refs}}]}""");

        var lines = result.Split('\n');
        // Index 2 because the opening brace and the "a" line, which now ends in a comma, come
        // first.
        Assert.Equal("  \"list\": [", lines[2]);
        Assert.StartsWith("    { \"ref\": \"grass0\" }, { \"ref\": \"grass1\" }, ", lines[3]);
        Assert.All(lines, line => Assert.True(line.Length <= 240, $"{line.Length} characters: {line}"));
        // Filling lines up to 240 characters puts 11, 10, 10 and 9 items on four lines. With three
        // lines before, two after and the empty string behind the last line break, that makes 10.
        // One item per line would give 46 and fail.
        Assert.InRange(lines.Length, 6, 12);
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse($$"""{"a":1,"list":[{{refs}}]}"""), System.Text.Json.Nodes.JsonNode.Parse(result)));
    }

    [Fact]
    public void CrlfFilesKeepTheirLineEndsAndABomStays()
    {
        // Works on bytes directly instead of through Patch, because Encoding.UTF8.GetBytes does
        // not emit a byte order mark; the preamble has to be put in front by hand.
        byte[] original = [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("{\r\n  \"a\": 1, // one\r\n  \"b\": 2\r\n}\r\n")];
        byte[] result = ContentPatch.Apply(original, """{"a":1,"b":2}""", """{"a":1,"b":2,"c":3}""");
        // The added "c" line must end in \r\n like its neighbours, since a bare \n would leave the
        // file with mixed line ends. The mark must appear once, at the start.
        Assert.Equal([.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("{\r\n  \"a\": 1, // one\r\n  \"b\": 2,\r\n  \"c\": 3\r\n}\r\n")], result);
    }

    [Fact]
    public void AnOriginalThatIsNotJsonIsRefused()
    {
        // The original stops after a colon while before and after are valid, so the exception can
        // come from the original alone. ThrowsAny accepts subclasses, which matters because
        // System.Text.Json's reader throws a type derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => ContentPatch.Apply(Encoding.UTF8.GetBytes("{ \"a\": "), """{"a":1}""", """{"a":2}"""));
    }

    /// <summary>
    /// Lets the table use readable strings. Both conversions are UTF-8, so the text compared is
    /// exactly what Apply returned, line breaks included.
    /// </summary>
    private static string Patch(string original, string before, string after) =>
        Encoding.UTF8.GetString(ContentPatch.Apply(Encoding.UTF8.GetBytes(original), before, after));
}
