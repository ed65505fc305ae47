using Tavlix.Engine;
using System.Text.Json;

namespace Tavlix;

/// <summary>
/// Settings of the build: where the operator's servers are, the self-update
/// package and its signing key, the pre-login API token and the push topic.
/// Read from <c>appsettings.client.json</c> beside the executable, then from the
/// same file in the data folder, then from environment variables; later sources win.
/// </summary>
public sealed record BuildSettings
{
    /// <summary>Name of the settings file.</summary>
    public const string FILE_NAME = "appsettings.client.json";

    /// <summary>Pre-login token of the shipped configuration; the local operator server accepts the same.</summary>
    public const string DEFAULT_PRE_LOGIN_TOKEN =
        "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9.eyJzdWIiOiJwcmUtbG9naW4iLCJhcHAiOiJ0YXZsaXgiLCJpYXQiOjE3NjY0NDgwMDB9.rTJY4XKB8ZnHLBTcuecz4MLw52Dih1xecyOHJaj_bSk";

    /// <summary>Base address of the REST API; empty means "start the local operator".</summary>
    public string apiBaseUrl { get; init; } = "";

    /// <summary>Base address of the payment-pages server.</summary>
    public string paymentBaseUrl { get; init; } = "";

    /// <summary>Address of the game server.</summary>
    public string gameServerUrl { get; init; } = "";

    /// <summary>Where the full app package for self-update is downloaded from.</summary>
    public string packageDownloadUrl { get; init; } = "";

    /// <summary>Fixed token of the three pre-login calls.</summary>
    public string preLoginToken { get; init; } = DEFAULT_PRE_LOGIN_TOKEN;

    /// <summary>Push topic the device subscribes to.</summary>
    public string pushTopic { get; init; } = "TestTopic";

    /// <summary>Click-to-chat address form, ending in "/".</summary>
    public string whatsAppChatUrl { get; init; } = "https://wa.me/";

    /// <summary>Package identifier of this build.</summary>
    public string packageId { get; init; } = SelfUpdateRules.OUTSIDE_STORE_PACKAGE_ID;

    /// <summary>Installer package that installed the app (empty: side-loaded or desktop).</summary>
    public string installerPackage { get; init; } = "";

    /// <summary>
    /// Public key (SubjectPublicKeyInfo, PEM or base64 DER; ECDSA P-256 or RSA) whose
    /// detached signature a downloaded package must carry. Empty: no package is ever
    /// reported as installable.
    /// </summary>
    public string updatePublicKey { get; init; } = "";

    /// <summary>
    /// Secret of a separately started local operator's development controls (its
    /// data folder's <c>dev-controls.secret</c>), so that the OTP can be read from
    /// its outbox. Empty: the player types the OTP, which that server prints.
    /// </summary>
    public string devControlsSecret { get; init; } = "";

    /// <summary>
    /// The UPI apps the desktop reports as installed, by method name ("gpay",
    /// "phonepe", "paytm", "amazon", "bhim") or package id, separated by commas;
    /// empty for none. All five by default.
    /// </summary>
    public string installedUpiApps { get; init; } = DEFAULT_UPI_APPS;

    /// <summary>Every UPI app the game knows.</summary>
    public const string DEFAULT_UPI_APPS = "gpay,phonepe,paytm,amazon,bhim";

    /// <summary>The settings in force in the running game. Replaced as a whole, never changed in place.</summary>
    public static BuildSettings Current
    {
        get => HostServices.Ambient.Get<InForce>()?.Value ?? Default;
        set => HostServices.Ambient.GetOrAdd(static () => new InForce()).Value = value ?? Default;
    }

    /// <summary>The settings in force in <paramref name="host"/>.</summary>
    public static BuildSettings Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.Get<InForce>()?.Value ?? Default;
    }

    /// <summary>
    /// Puts <paramref name="settings"/> in force in <paramref name="host"/>. Once the host
    /// has settings, any thread may replace them (an operator that finished starting).
    /// </summary>
    public static void Use(GameHost host, BuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Services.GetOrAdd(static () => new InForce()).Value = settings ?? Default;
    }

    private static readonly BuildSettings Default = new();

    // The settings of one game, replaced as a whole from any thread.
    private sealed class InForce
    {
        private BuildSettings _value = Default;

        public BuildSettings Value
        {
            get => Volatile.Read(ref _value);
            set => Volatile.Write(ref _value, value);
        }
    }

    /// <summary>Environment variables that override the file, by setting.</summary>
    public static IReadOnlyDictionary<string, string> EnvironmentVariables { get; } = new Dictionary<string, string>
    {
        ["TAVLIX_API_URL"] = nameof(apiBaseUrl),
        ["TAVLIX_PAYMENT_URL"] = nameof(paymentBaseUrl),
        ["TAVLIX_GAME_SERVER_URL"] = nameof(gameServerUrl),
        ["TAVLIX_PACKAGE_URL"] = nameof(packageDownloadUrl),
        ["TAVLIX_PRELOGIN_TOKEN"] = nameof(preLoginToken),
        ["TAVLIX_PUSH_TOPIC"] = nameof(pushTopic),
        ["TAVLIX_UPDATE_PUBLIC_KEY"] = nameof(updatePublicKey),
        ["TAVLIX_DEV_SECRET"] = nameof(devControlsSecret),
        ["TAVLIX_UPI_APPS"] = nameof(installedUpiApps),
    };

    /// <summary>
    /// Loads the settings from the files and the environment. Files that cannot be
    /// read are reported to <paramref name="warn"/> and skipped.
    /// </summary>
    public static BuildSettings Load(string? dataDir, Func<string, string?>? environment = null, Action<string>? warn = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var settings = new BuildSettings();
        settings = MergeFile(settings, Path.Combine(AppContext.BaseDirectory, FILE_NAME), warn);
        if (!string.IsNullOrEmpty(dataDir))
        {
            settings = MergeFile(settings, Path.Combine(dataDir, FILE_NAME), warn);
        }
        return settings.WithEnvironment(environment);
    }

    /// <summary>These settings with the environment's overrides applied.</summary>
    public BuildSettings WithEnvironment(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        var result = this;
        foreach (var (variable, setting) in EnvironmentVariables)
        {
            var value = environment(variable);
            if (!string.IsNullOrWhiteSpace(value))
            {
                result = result.With(setting, value.Trim());
            }
        }
        return result;
    }

    /// <summary>Reads a settings text; members it lacks keep the values of <paramref name="baseline"/>.</summary>
    public static BuildSettings Merge(BuildSettings baseline, string json)
    {
        ArgumentNullException.ThrowIfNull(baseline);
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("The settings file must hold one object.");
        }
        var result = baseline;
        foreach (var member in document.RootElement.EnumerateObject())
        {
            if (member.Value.ValueKind == JsonValueKind.String)
            {
                result = result.With(member.Name, member.Value.GetString() ?? "");
            }
        }
        return result;
    }

    private static BuildSettings MergeFile(BuildSettings baseline, string path, Action<string>? warn)
    {
        if (!File.Exists(path))
        {
            return baseline;
        }
        try
        {
            return Merge(baseline, File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            warn?.Invoke("Settings file " + Path.GetFileName(path) + " was not read: " + e.Message);
            return baseline;
        }
    }

    private BuildSettings With(string setting, string value)
    {
        return setting switch
        {
            nameof(apiBaseUrl) => this with { apiBaseUrl = value },
            nameof(paymentBaseUrl) => this with { paymentBaseUrl = value },
            nameof(gameServerUrl) => this with { gameServerUrl = value },
            nameof(packageDownloadUrl) => this with { packageDownloadUrl = value },
            nameof(preLoginToken) => this with { preLoginToken = value },
            nameof(pushTopic) => this with { pushTopic = value },
            nameof(whatsAppChatUrl) => this with { whatsAppChatUrl = value },
            nameof(packageId) => this with { packageId = value },
            nameof(installerPackage) => this with { installerPackage = value },
            nameof(updatePublicKey) => this with { updatePublicKey = value },
            nameof(devControlsSecret) => this with { devControlsSecret = value },
            nameof(installedUpiApps) => this with { installedUpiApps = value },
            _ => this,
        };
    }

    /// <summary>A record without secrets, for the debug log.</summary>
    public override string ToString()
    {
        return "api=" + apiBaseUrl + " payment=" + paymentBaseUrl + " game=" + gameServerUrl + " package=" + packageDownloadUrl
            + " topic=" + pushTopic;
    }
}
