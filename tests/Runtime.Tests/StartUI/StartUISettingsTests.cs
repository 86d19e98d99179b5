/*
 * Feeds StartUISettings.Parse JSON as a person might type it and checks which slips it tolerates
 * and which end in a JsonException.
 */
using System.Text.Json;
using AB;

namespace Moonhost.Runtime.Tests.StartUI;

/// <summary>The start screen's settings file, which people edit by hand.</summary>
public sealed class StartUISettingsTests
{
    [Theory]
    [InlineData("""{ "UserAgreementUrl": "u", "ChannelPackageName": "c" }""")]
    [InlineData("""{ "useragreementurl": "u", "CHANNELPACKAGENAME": "c" }""")]
    [InlineData("""
        {
          // the publisher's pages
          "UserAgreementUrl": "u", /* the channel */ "ChannelPackageName": "c",
          "SomethingNewer": { "nested": [1, 2] },
        }
        """)]
    public void Reads_the_settings_whatever_the_case_comments_trailing_commas_and_unknown_keys(string json)
    {
        var settings = StartUISettings.Parse(json);

        // Compares the whole value, so a setting filled from an unknown key would fail too.
        Assert.Equal(StartUISettings.Empty with { UserAgreementUrl = "u", ChannelPackageName = "c" }, settings);
    }

    /// <summary>
    /// The last case nests five objects deep, while the unknown key accepted above reaches three
    /// levels, so unknown content is skipped only to a limited depth.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("""{ "UserAgreementUrl": 5 }""")]
    [InlineData("""{ "UserAgreementUrl": "u" """)]
    [InlineData("""{ "a": { "b": { "c": { "d": { "e": 1 } } } } }""")]
    public void Anything_but_a_flat_settings_object_is_a_json_error(string json)
    {
        Assert.ThrowsAny<JsonException>(() => StartUISettings.Parse(json));
    }
}
