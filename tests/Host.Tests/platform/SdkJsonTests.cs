/*
 * Feeds message texts to SdkJson.ForLog and compares the whole result, so everything but the token
 * must come back unchanged.
 */
using Ravo.Sdk;
namespace Ravo.Tests;

/// <summary>The log copy of SDK messages: a login token never survives, whatever shape the text has.</summary>
public sealed class SdkJsonTests
{
    /// <summary>
    /// Covers a message nested as an escaped string, a lower-case key inside a list, and cut texts
    /// that do not parse as JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"isSucc":"true","Token":"abc","userName":"n"}""", """{"isSucc":"true","Token":"***","userName":"n"}""")]
    [InlineData("""{"jsonInfo":"{\"Token\":\"abc\",\"a\":\"1\"}"}""", """{"jsonInfo":"{\"Token\":\"***\",\"a\":\"1\"}"}""")]
    [InlineData("""{"list":[{"token":"abc"}]}""", """{"list":[{"token":"***"}]}""")]
    [InlineData("""cut {"Token" : "abc","x":1""", """cut {"Token" : "***","x":1""")]
    [InlineData("""cut {\"Token\":\"a\\bc\"} tail""", """cut {\"Token\":\"***\"} tail""")]
    [InlineData("""{"isSucc":"true"}""", """{"isSucc":"true"}""")]
    [InlineData("", "")]
    public void The_log_copy_leaves_the_token_out(string message, string logged) =>
        Assert.Equal(logged, SdkJson.ForLog(message));
}
