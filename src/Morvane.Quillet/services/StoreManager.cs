using System.Text;
using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// Small string values for the scripts, kept in the engine's stored settings. Keys are stored as given; each value
/// is stored as the Base64 of its AES-256 ciphertext, so it cannot be read or edited in the storage directly.
/// </summary>
public class StoreManager : ComponentSingleton<StoreManager>, IManager
{
    static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    string? key;
    string? iv;
    Exception? _settingsError;

    public override void Awake()
    {
        base.Awake();
        // Fixed when the store is created; a broken configuration is reported here and again on every use.
        try
        {
            var settings = StoreSettings.Current;
            key = settings.Key;
            iv = settings.Iv;
        }
        catch (InvalidDataException e)
        {
            _settingsError = e;
            EngineLog.Error("StoreManager: " + e.Message);
        }
    }

    public void Init() { }

    public void Dispose() { }

    /// <summary>Stores the enciphered value under the key, replacing any earlier value.</summary>
    public void SetData(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value is null) throw new ArgumentNullException(nameof(value), "StoreManager.SetData: the value is absent; nothing was stored.");
        StoredSettings.SetString(key, Encrypt(value));
    }

    /// <summary>
    /// The plaintext stored under the key; "" when nothing is stored, a blank stored text as it is.
    /// A stored text this store cannot decipher raises <see cref="InvalidDataException"/> and is left in place.
    /// </summary>
    public string GetData(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var stored = StoredSettings.GetString(key, "");
        if (string.IsNullOrWhiteSpace(stored)) return stored;
        try
        {
            return Decrypt(stored);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or DecoderFallbackException)
        {
            throw new InvalidDataException($"StoreManager.GetData: the value stored under \"{key}\" is damaged or was not written by this store.", e);
        }
    }

    /// <summary>Deletes every entry of the application's stored settings, including those written by others.</summary>
    public void DeleteAll() => StoredSettings.DeleteAll();

    internal string Encrypt(string value)
    {
        var (k, v) = Secrets();
        var cipher = EncryptUtil.AesByte(s_strictUtf8.GetBytes(value), k, v)
            ?? throw new InvalidOperationException("StoreManager: the value could not be enciphered.");
        return Convert.ToBase64String(cipher);
    }

    internal string Decrypt(string value)
    {
        var (k, v) = Secrets();
        var plain = EncryptUtil.UnAesByte(Convert.FromBase64String(value), k, v)
            ?? throw new InvalidDataException("StoreManager: the text does not decipher with the store's key.");
        return s_strictUtf8.GetString(plain);
    }

    (string Key, string Iv) Secrets()
    {
        if (_settingsError is not null)
            throw new InvalidOperationException("StoreManager: the store's settings could not be read; nothing is read or written. " + _settingsError.Message, _settingsError);
        if (this.key is null || this.iv is null)
        {
            // A component made outside the engine's creation hook: take the settings now.
            var settings = StoreSettings.Current;
            this.key = settings.Key;
            this.iv = settings.Iv;
        }
        return (this.key, this.iv);
    }
}
