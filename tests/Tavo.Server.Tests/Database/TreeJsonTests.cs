/*
 * Pins down the JSON text layer of the tree store: which bodies the parser refuses with status
 * 400, the canonical text a parsed tree is written back as, and when two trees count as equal.
 * Cases go through Parse, and the canonical ones on through Text, so parser and writer are tested
 * as a pair.
 */
using System.Text;
using Tavo.Server.Database;

namespace Tavo.Server.Tests.Database;

/// <summary>The body parser: what it refuses, and that what it keeps writes back as canonical text.</summary>
public sealed class TreeJsonTests
{
    private static TreeNode? Parse(string json) => TreeJson.Parse(Encoding.UTF8.GetBytes(json), 32);

    private static string Text(TreeNode? node) => Encoding.UTF8.GetString(TreeNode.ToJsonBytes(node));

    [Theory]
    [InlineData("""{"a":1,"a":2}""")]
    [InlineData("""{"b":1,"a":2,"b":3}""")]
    // The field names repeat from element to element; a repeat inside one element is still refused.
    [InlineData("""[{"id":"p0","score":1},{"id":"p1","score":2,"id":"p2"}]""")]
    [InlineData("""[{"id":"p0"},{"id":"p1","a.b":1}]""")]
    [InlineData("""[{"a.b":1},{"a.b":1}]""")]
    [InlineData("""{"a\u002fb":1}""")]
    public void RefusesBadKeysWhereverTheyRepeat(string json) =>
        Assert.Equal(400, Assert.Throws<TreeRequestException>(() => Parse(json)).StatusCode);

    /// <summary>
    /// Members come back sorted, with numeric names first and by value (1, 9, 10, then a) rather
    /// than as text, which would put 10 before 9. Members that are null vanish, and needless
    /// escapes turn into plain characters while the line break stays escaped.
    /// </summary>
    [Theory]
    [InlineData("""{"score":5,"id":"p1","userName":"x"}""", """{"id":"p1","score":5,"userName":"x"}""")]
    [InlineData("""["plain text ~!",{"b":null,"a":"\u0041\n"}]""", """["plain text ~!",{"a":"A\n"}]""")]
    [InlineData("""["caf\u00e9","café"]""", """["café","café"]""")]
    [InlineData("""{"1":"one","10":"ten","9":"nine","a":0}""", """{"1":"one","9":"nine","10":"ten","a":0}""")]
    public void KeepsValuesInCanonicalForm(string json, string expected) => Assert.Equal(expected, Text(Parse(json)));

    [Fact]
    public void ComparesValuesWhateverTheKeyOrderAndNumberForm()
    {
        Assert.True(TreeNode.SameValue(Parse("""[{"id":"p1","score":5}]"""), Parse("""[{"score":5.0,"id":"p1"}]""")));
        Assert.False(TreeNode.SameValue(Parse("""[{"id":"p1","score":5}]"""), Parse("""[{"id":"p1","score":6}]""")));
        Assert.False(TreeNode.SameValue(Parse("""{"id":"p1","score":5}"""), Parse("""{"id":"p1","scores":5}""")));
        // A missing member makes trees differ, even when all the members present agree.
        Assert.False(TreeNode.SameValue(Parse("""{"id":"p1"}"""), Parse("""{"id":"p1","score":5}""")));
    }

    [Theory]
    [InlineData("\"p1\"", "p1")]
    [InlineData("\"say \\\"hi\\\"\"", "say \"hi\"")]
    [InlineData("\"a\\\\b\\tc\"", "a\\b\tc")]
    [InlineData("\"\"", "")]
    public void ReadsStringLeavesWithAndWithoutEscapes(string json, string text)
    {
        var leaf = Parse(json)!;
        Assert.Equal(text, leaf.Text);
        Assert.True(leaf.IsString(text));
        Assert.False(leaf.IsString(text + "x"));
        // The number 5 is not the string "5", though the two look alike as text.
        Assert.False(Parse("5")!.IsString("5"));
    }
}
