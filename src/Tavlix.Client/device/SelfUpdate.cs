using System.Globalization;
using System.Security.Cryptography;
using Tavlix.Engine;

namespace Tavlix;

/// <summary>What the update button leads to.</summary>
public enum UpdateDecision
{
    /// <summary>The store page opens; the app then quits.</summary>
    OpenStorePage = 0,

    /// <summary>The download address is itself a store address and opens; the app then quits.</summary>
    OpenDownloadLinkAsStore = 1,

    /// <summary>The store build without a store link opens the download address; the app then quits.</summary>
    OpenDownloadLink = 2,

    /// <summary>The package is downloaded and checked; the app stays open.</summary>
    Download = 3,
}

/// <summary>The self-update rules, free of any platform.</summary>
public static class SelfUpdateRules
{
    /// <summary>Package identifier of the store build.</summary>
    public const string STORE_PACKAGE_ID = "com.cash.game.tavlixfinal";

    /// <summary>Package identifier of the build distributed outside the store.</summary>
    public const string OUTSIDE_STORE_PACKAGE_ID = "com.cash.game.tavlix";

    /// <summary>Installer package of the store app.</summary>
    public const string STORE_INSTALLER = "com.android.vending";

    public static bool IsOutsideStorePackage(string? packageId) => packageId == OUTSIDE_STORE_PACKAGE_ID;

    /// <summary>True when the store app installed this build.</summary>
    public static bool IsAppInstalledFromStore(string? installerPackage)
    {
        return !string.IsNullOrEmpty(installerPackage) && installerPackage.Contains(STORE_INSTALLER, StringComparison.Ordinal);
    }

    /// <summary>The way to update for a build, its installer and the two links.</summary>
    public static UpdateDecision Decide(bool installedFromStore, string? packageId, string? storeLink, string? downloadUrl)
    {
        var isStoreBuild = packageId == STORE_PACKAGE_ID;
        if ((installedFromStore || isStoreBuild) && (storeLink ?? "").Contains("market", StringComparison.Ordinal))
        {
            return UpdateDecision.OpenStorePage;
        }
        if ((downloadUrl ?? "").Contains("market", StringComparison.Ordinal))
        {
            return UpdateDecision.OpenDownloadLinkAsStore;
        }
        if (isStoreBuild)
        {
            return UpdateDecision.OpenDownloadLink;
        }
        return UpdateDecision.Download;
    }
}

/// <summary>
/// Checks a downloaded package against a detached signature made with the
/// update signing key pinned in the settings of the build.
/// </summary>
public static class PackageSignature
{
    /// <summary>File name of the signature that sits next to a package.</summary>
    public static string SignatureFileName(string packageFileName) => packageFileName + ".sig";

    /// <summary>
    /// True when <paramref name="signature"/> (raw bytes, or base64 text) is a
    /// SHA-256 signature of <paramref name="package"/> by the pinned public key:
    /// ECDSA P-256 (DER or fixed-size) or RSA (PKCS#1 v1.5).
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> package, byte[] signature, string? pinnedPublicKey)
    {
        if (string.IsNullOrWhiteSpace(pinnedPublicKey) || signature.Length == 0)
        {
            return false;
        }
        var keyBytes = DecodeKey(pinnedPublicKey);
        if (keyBytes is null)
        {
            return false;
        }
        var signatureBytes = DecodeSignature(signature);
        try
        {
            using (var ecdsa = ECDsa.Create())
            {
                if (TryImport(() => ecdsa.ImportSubjectPublicKeyInfo(keyBytes, out _)))
                {
                    if (ecdsa.KeySize != 256)
                    {
                        return false;
                    }
                    return ecdsa.VerifyData(package, signatureBytes, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)
                        || ecdsa.VerifyData(package, signatureBytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
                }
            }
            using var rsa = RSA.Create();
            if (TryImport(() => rsa.ImportSubjectPublicKeyInfo(keyBytes, out _)))
            {
                return rsa.KeySize >= 2048 && rsa.VerifyData(package, signatureBytes, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            }
            return false;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static bool TryImport(Action import)
    {
        try
        {
            import();
            return true;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static byte[]? DecodeKey(string text)
    {
        var body = text.Trim();
        if (body.StartsWith("-----BEGIN", StringComparison.Ordinal))
        {
            var lines = body.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => !l.StartsWith("-----", StringComparison.Ordinal));
            body = string.Concat(lines);
        }
        try
        {
            return Convert.FromBase64String(body);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    private static byte[] DecodeSignature(byte[] signature)
    {
        // A signature file may hold the raw bytes or their base64 text.
        var text = System.Text.Encoding.ASCII.GetString(signature).Trim();
        if (text.Length > 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '=' or '\r' or '\n'))
        {
            try
            {
                return Convert.FromBase64String(text);
            }
            catch (FormatException)
            {
                // Raw bytes that happen to look like text.
            }
        }
        return signature;
    }
}

/// <summary>Where the self-update meets the platform.</summary>
public interface IUpdatePlatform
{
    /// <summary>Opens an address in the system's browser or store.</summary>
    void OpenURL(string url);

    /// <summary>Tells the player that a checked package is ready, and where.</summary>
    void ReportUpdateReady(string packagePath);
}

/// <summary>State of the self-update download.</summary>
public enum UpdateState
{
    Idle = 0,
    Downloading = 1,
    Verifying = 2,
    Ready = 3,
    Failed = 4,
}

/// <summary>
/// Self-update: decides between the store page and a download, downloads the
/// package with visible progress, writes it atomically and accepts it only with a
/// valid signature by the pinned key. A downloaded package is never run: the
/// player is told it is ready and the download page opens.
/// </summary>
public sealed class InstallAPK
{
    public const string PACKAGE_FILE_NAME = "Tavlix.apk";
    public const string PACKAGE_FOLDER = "data";
    public const string USER_AGENT = "Mozilla/5.0 (Windows NT 10.0; WOW64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/55.0.2883.87 Safari/537.36";

    /// <summary>Largest package accepted (512 MB).</summary>
    public const long MAX_PACKAGE_BYTES = 512L * 1024 * 1024;

    private readonly IUpdatePlatform _platform;
    private readonly string _dataDir;
    private readonly Action<Action> _post;
    private readonly HttpClient? _ownClient;

    // Made on the first download: most runs never download, and the HTTP stack is slow to load.
    // A class of its own, as a static field of this class would load the HTTP stack with it.
    private static class SharedClient
    {
        public static readonly HttpClient Value = new() { Timeout = Timeout.InfiniteTimeSpan };
    }

    private HttpClient _client => _ownClient ?? SharedClient.Value;

    /// <summary>The store app installed this build.</summary>
    public static bool IS_GOOGLE_PLAY_BUILD => instance?.mHasGooglePlay ?? false;

    /// <summary>The one installer of the app.</summary>
    public static InstallAPK? instance => HostServices.Ambient.Get<InstallAPK>();

    /// <summary>An installer that downloads with the shared client, made on the first download.</summary>
    /// <remarks>
    /// Without an HTTP client among its parameters: compiling a method loads the types of its
    /// parameters, and with them the HTTP stack, which a game that never downloads does not need.
    /// </remarks>
    public InstallAPK(IUpdatePlatform platform, string dataDir, Action<Action> postToMainThread)
    {
        _platform = platform ?? throw new ArgumentNullException(nameof(platform));
        _dataDir = dataDir ?? "";
        _post = postToMainThread ?? throw new ArgumentNullException(nameof(postToMainThread));
        mHasGooglePlay = IsAppInstalledFromGooglePlay();
    }

    /// <summary>An installer that downloads with <paramref name="client"/>, or with the shared client when it is null.</summary>
    public InstallAPK(IUpdatePlatform platform, string dataDir, Action<Action> postToMainThread, HttpClient? client)
        : this(platform, dataDir, postToMainThread)
    {
        _ownClient = client;
    }

    /// <summary>Makes this the running game's installer.</summary>
    public InstallAPK Register()
    {
        HostServices.Ambient.Set(this);
        return this;
    }

    /// <summary>The same as <see cref="IS_GOOGLE_PLAY_BUILD"/>, as found by the last check.</summary>
    public bool mHasGooglePlay { get; private set; }

    /// <summary>Progress text, for example "42%".</summary>
    public string pathoffile { get; private set; } = "";

    /// <summary>Progress from 0 to 1 (the bar's fill).</summary>
    public float downloadProgress { get; private set; }

    /// <summary>Whether the download panel is shown.</summary>
    public bool isDownloadPanelShown { get; private set; }

    public UpdateState State { get; private set; }

    /// <summary>Raised on the main thread whenever the state or the progress changes.</summary>
    public event Action? Changed;

    /// <summary>Where the package is written.</summary>
    public string PackagePath => Path.Combine(_dataDir, PACKAGE_FOLDER, PACKAGE_FILE_NAME);

    public static bool IsAppInstalledFromGooglePlay() => SelfUpdateRules.IsAppInstalledFromStore(BuildSettings.Current.installerPackage);

    /// <summary>
    /// Runs the update button: true when a download has started (the app stays
    /// open), false when the player was sent elsewhere (the caller quits).
    /// </summary>
    public bool CheckAndUpdate()
    {
        var settings = BuildSettings.Current;
        var storeLink = GameStartup.current?.gameSettingsData.playstoreLink ?? "";
        var downloadUrl = settings.packageDownloadUrl;
        switch (SelfUpdateRules.Decide(mHasGooglePlay, settings.packageId, storeLink, downloadUrl))
        {
            case UpdateDecision.OpenStorePage:
                _platform.OpenURL(storeLink);
                return false;
            case UpdateDecision.OpenDownloadLinkAsStore:
            case UpdateDecision.OpenDownloadLink:
                _platform.OpenURL(downloadUrl);
                return false;
            default:
                StartDownloadingProcess();
                return true;
        }
    }

    /// <summary>Shows the download panel and downloads the package.</summary>
    public void StartDownloadingProcess()
    {
        if (State is UpdateState.Downloading or UpdateState.Verifying)
        {
            return;
        }
        isDownloadPanelShown = true;
        State = UpdateState.Downloading;
        SetProgress(0f);
        _ = DownloadAsync(BuildSettings.Current.packageDownloadUrl, BuildSettings.Current.updatePublicKey);
    }

    /// <summary>The download itself; the result is also reported through <see cref="State"/>.</summary>
    public async Task<UpdateState> DownloadAsync(string url, string pinnedKey, CancellationToken cancellationToken = default)
    {
        var finalState = UpdateState.Failed;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
            {
                Debug.LogWarning("update: the download address is not an HTTPS address");
                return finalState;
            }
            var folder = Path.Combine(_dataDir, PACKAGE_FOLDER);
            Directory.CreateDirectory(folder);
            var partial = PackagePath + ".part";

            using (var request = new HttpRequestMessage(HttpMethod.Get, uri))
            {
                request.Headers.TryAddWithoutValidation("User-Agent", USER_AGENT);
                using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    Debug.LogWarning("update: download answered " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
                    return finalState;
                }
                var total = response.Content.Headers.ContentLength;
                if (total > MAX_PACKAGE_BYTES)
                {
                    return finalState;
                }
                await using var source = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
                await using (var target = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    var buffer = new byte[81920];
                    long received = 0;
                    while (true)
                    {
                        var read = await source.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
                        if (read == 0)
                        {
                            break;
                        }
                        received += read;
                        if (received > MAX_PACKAGE_BYTES)
                        {
                            throw new IOException("The package is too large.");
                        }
                        await target.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                        if (total is > 0)
                        {
                            var progress = (float)received / total.Value;
                            _post(() => SetProgress(progress));
                        }
                    }
                    await target.FlushAsync(cancellationToken).ConfigureAwait(false);
                }
            }

            _post(() => { State = UpdateState.Verifying; SetProgress(1f); });
            var signature = await DownloadSignatureAsync(uri, cancellationToken).ConfigureAwait(false);
            var bytes = await File.ReadAllBytesAsync(partial, cancellationToken).ConfigureAwait(false);
            if (!PackageSignature.Verify(bytes, signature, pinnedKey))
            {
                Debug.LogWarning("update: the package's signature is missing or wrong; it was deleted");
                TryDelete(partial);
                return finalState;
            }
            File.Move(partial, PackagePath, overwrite: true);
            finalState = UpdateState.Ready;
            return finalState;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or HttpRequestException or OperationCanceledException)
        {
            Debug.LogWarning("update: Failed To Save Data to: " + PackagePath.Replace("/", "\\", StringComparison.Ordinal) + " Error: " + e.Message);
            TryDelete(PackagePath + ".part");
            return finalState;
        }
        finally
        {
            var state = finalState;
            _post(() => Finish(state));
        }
    }

    private async Task<byte[]> DownloadSignatureAsync(Uri packageUri, CancellationToken cancellationToken)
    {
        var builder = new UriBuilder(packageUri);
        builder.Path += ".sig";
        using var request = new HttpRequestMessage(HttpMethod.Get, builder.Uri);
        request.Headers.TryAddWithoutValidation("User-Agent", USER_AGENT);
        using var response = await _client.SendAsync(request, cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            return [];
        }
        var bytes = await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        return bytes.Length > 64 * 1024 ? [] : bytes;
    }

    private void Finish(UpdateState state)
    {
        State = state;
        if (state == UpdateState.Ready)
        {
            // Nothing downloaded is run here: the player is told, and the page opens.
            _platform.ReportUpdateReady(PackagePath);
            var page = GameStartup.current?.gameSettingsData.websiteLink;
            _platform.OpenURL(string.IsNullOrEmpty(page) ? BuildSettings.Current.packageDownloadUrl : page);
            isDownloadPanelShown = false;
        }
        Changed?.Invoke();
    }

    private void SetProgress(float progress)
    {
        downloadProgress = Math.Clamp(progress, 0f, 1f);
        pathoffile = ((int)(downloadProgress * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        Changed?.Invoke();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("update: could not delete " + Path.GetFileName(path));
        }
    }

    /// <summary>Quits through the global manager.</summary>
    public static void CloseApplication() => GameStartup.current?.CloseApplication();
}
