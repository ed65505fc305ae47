/*
 * Covers how build settings are put together and how a stored record is protected with a key.
 * Settings are layered: defaults first, then the JSON file, then environment variables, with a
 * later layer winning only where it holds a usable value. A bad file costs a warning and leaves
 * the defaults in place.
 */
namespace Tavlix.Tests.Api;

public class BuildSettingsTests
{
    [Fact]
    public void File_then_environment_override_the_defaults()
    {
        // The file text also holds a comment, a trailing comma, an unknown name and a number where
        // text is expected. None of these may stop the two good values from being read.
        var fromFile = BuildSettings.Merge(new BuildSettings(),
            "{ // comment\n \"apiBaseUrl\": \"https://api.example:3010\", \"pushTopic\": \"FileTopic\", \"unknown\": \"x\", \"packageId\": 5, }");
        var environment = new Dictionary<string, string?>
        {
            ["TAVLIX_PUSH_TOPIC"] = "EnvTopic",
            ["TAVLIX_PAYMENT_URL"] = "  https://pay.example  ",
            ["TAVLIX_API_URL"] = "   ",
        };
        // Environment values are trimmed, and a blank one counts as not set, so the API address
        // from the file survives.
        var settings = fromFile.WithEnvironment(name => environment.GetValueOrDefault(name));

        Assert.Equal("https://api.example:3010", settings.apiBaseUrl);
        Assert.Equal("https://pay.example", settings.paymentBaseUrl);
        Assert.Equal("EnvTopic", settings.pushTopic);
        // The file's packageId was the number 5, which is not taken as text, so the default stays.
        Assert.Equal(SelfUpdateRules.OUTSIDE_STORE_PACKAGE_ID, settings.packageId);
        Assert.Equal(BuildSettings.DEFAULT_PRE_LOGIN_TOKEN, settings.preLoginToken);
    }

    [Fact]
    public void Unreadable_settings_file_is_reported_and_skipped()
    {
        // A fresh Guid in the name keeps concurrent runs out of each other's folder.
        var dir = Path.Combine(Path.GetTempPath(), "tavlix-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The array is cut short, so parsing fails although the file itself can be read.
            File.WriteAllText(Path.Combine(dir, BuildSettings.FILE_NAME), "[1,2");
            var warnings = new List<string>();
            var settings = BuildSettings.Load(dir, _ => null, warnings.Add);
            Assert.Single(warnings);
            Assert.Equal("", settings.apiBaseUrl);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Printed_settings_never_show_the_token()
    {
        Assert.DoesNotContain(BuildSettings.DEFAULT_PRE_LOGIN_TOKEN, new BuildSettings().ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Protected_record_reads_back_and_rejects_tampering()
    {
        var key = new byte[32];
        key[0] = 7;
        var protector = FileKeyRecordProtector.FromKey(key);
        var stored = protector.Protect("{\"userToken\":\"secret\"}");
        Assert.DoesNotContain("secret", stored, StringComparison.Ordinal);
        Assert.Equal("{\"userToken\":\"secret\"}", protector.Unprotect(stored));
        // A different key gives null, not an exception or garbled text, and so does the altered
        // ending below.
        Assert.Null(FileKeyRecordProtector.FromKey(new byte[32]).Unprotect(stored));
        Assert.Null(protector.Unprotect(stored[..^4] + "AAA="));
        // Text that was not produced by Protect is handed back unchanged.
        Assert.Equal("{\"plain\":1}", protector.Unprotect("{\"plain\":1}"));
    }
}
