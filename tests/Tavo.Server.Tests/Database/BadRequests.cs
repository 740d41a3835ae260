/*
 * Builds one random request per call, for a test that sends it and expects a 4xx and unchanged
 * data. Generate picks a path and a method, then one of eleven kinds of fault, among them broken,
 * oversized or too deeply nested JSON, forbidden keys, odd paths, bad queries and an outdated tag.
 * Noise varies the text around the fault. All choices come from the Random passed in, so a fixed
 * seed repeats the same sequence.
 */
using System.Text;

namespace Tavo.Server.Tests.Database;

/// <summary>Generates requests that the database must refuse with a 4xx and without changing anything.</summary>
public static class BadRequests
{
    private static readonly string[] WritablePaths = ["db/lists/leaderboard", "db/lists/competitors/t1/bids", "db/lists/competitors/t1/top", "db/main/invites/code/p1"];
    /// <summary>
    /// Put into keys unescaped; the serializer in Generate then escapes control characters, so the
    /// JSON stays valid and the key alone is at fault.
    /// </summary>
    private static readonly string[] ForbiddenInKeys = [".", "#", "$", "[", "]", "\u0001", "\u001f", "\u007f", "\n"];
    private static readonly string[] ForbiddenEncoded = ["%2E", "%23", "%24", "%5B", "%5D", "%01", "%1F", "%7F", "%0A", ".", "$", "%2F", "%2f", "%5C"];
    private static readonly string[] Malformed = ["{", "[1,", "{\"a\":}", "nul", "{'a':1}", "{\"a\":1,\"a\":2}", "[1 2]", "\"unterminated", "{\"a\":1}}", "\u0000", "tru", "01", "NaN", "{\"a\":-}", "\uFEFF{"];

    /// <summary>
    /// Target has no leading slash. A null Body or IfMatch means that the request goes without it.
    /// </summary>
    public static (string Method, string Target, byte[]? Body, string? IfMatch) Generate(Random random, int maxDepth, int maxBody)
    {
        var path = WritablePaths[random.Next(WritablePaths.Length)];
        // Weights the draw: five of the eight values give PUT, two give PATCH and one gives POST.
        var method = random.Next(8) switch { 0 or 1 or 2 => "PUT", 3 or 4 => "PATCH", 5 => "POST", _ => "PUT" };
        switch (random.Next(11))
        {
            case 0:
                return (method, path, Encoding.UTF8.GetBytes(Malformed[random.Next(Malformed.Length)] + Noise(random)), null);
            case 1:
                // Valid JSON that is too long: even when the random part is 0, the brackets and
                // quotes bring it to maxBody + 4 bytes.
                return (method, path, Encoding.UTF8.GetBytes("[\"" + new string('x', maxBody + random.Next(1000)) + "\"]"), null);
            case 2:
            {
                var key = Noise(random) + ForbiddenInKeys[random.Next(ForbiddenInKeys.Length)] + Noise(random);
                var json = "{" + System.Text.Json.JsonSerializer.Serialize(key) + ":{\"id\":\"p1\"}}";
                return (method, path, Encoding.UTF8.GetBytes(json), null);
            }
            case 3:
            {
                var segment = Noise(random) + ForbiddenEncoded[random.Next(ForbiddenEncoded.Length)] + Noise(random);
                return (random.Next(2) == 0 ? "GET" : method, path + "/" + segment, Encoding.UTF8.GetBytes("1"), null);
            }
            case 4:
            {
                var dots = random.Next(3) switch { 0 => "..", 1 => "%2e%2e", _ => "." };
                return (random.Next(2) == 0 ? "GET" : "DELETE", path + "/" + dots + "/" + Noise(random), null, null);
            }
            case 5:
            {
                // Next(1, 40) yields 1 to 39, so a maxDepth of 10 gives 11 to 49 nested objects,
                // never a permitted depth.
                var depth = maxDepth + random.Next(1, 40);
                var json = string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
                return (method, path, Encoding.UTF8.GetBytes(json), null);
            }
            case 6:
            {
                // In order: a field without an index, a value that is not complete JSON, a bad
                // limit, a forbidden character in the field name, and a repeated parameter.
                var query = random.Next(5) switch
                {
                    0 => "?orderBy=gems&equalTo=1",
                    1 => "?orderBy=refID&equalTo=" + Uri.EscapeDataString("{" + Noise(random)),
                    2 => "?orderBy=refID&equalTo=%22x%22&limitToFirst=" + (random.Next(2) == 0 ? "-1" : "abc"),
                    3 => "?orderBy=a%2Eb&equalTo=1",
                    _ => "?orderBy=refID&equalTo=%22a%22&equalTo=%22b%22",
                };
                return ("GET", "db/main/users" + query, null, null);
            }
            // The body keeps the entry of "other" that the calling test seeds and adds p1's own,
            // leaving the tag as the reason for refusal.
            case 7:
            {
                // A write the rules would allow, sent against an old tag.
                return ("PUT", "db/lists/leaderboard", Encoding.UTF8.GetBytes("""[{"userName":"a","id":"other","photo":"","score":10},{"userName":"p","id":"p1","photo":"","score":3}]"""), "\"0123456789abcdef0123456789abcdef\"");
            }
            case 8:
                // The trailing x keeps the instance name from being empty or matching "main" or
                // "lists".
                return (method, "db/" + Noise(random) + "x/leaderboard", Encoding.UTF8.GetBytes("1"), null);
            case 9:
                return ("PATCH", path, Encoding.UTF8.GetBytes(random.Next(2) == 0 ? "[1,2]" : """{"a":1,"a/b":2}"""), null);
            default:
                // The double slash puts an empty segment into the path.
                return (method, path + "//" + Noise(random), Encoding.UTF8.GetBytes(random.Next(2) == 0 ? "" : "1"), null);
        }
    }

    private static string Noise(Random random)
    {
        // The letters matter: without l and e, noise appended to "nul" or "tru" cannot complete a
        // valid JSON word.
        const string letters = "abcxyz019_-";
        var length = random.Next(0, 6);
        var text = new char[length];
        for (var i = 0; i < length; i++)
        {
            text[i] = letters[random.Next(letters.Length)];
        }
        return new string(text);
    }
}
