using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavrin.Scripting.CloudService;
using Tavrin.Scripting.Encryption;

namespace Tavrin.Scripting.LocalSave;

/// <summary>One record bound to one file, written as JSON with embedded type names.</summary>
public sealed class DataStorage<TData> where TData : IDataSource
{
    private readonly string _directory;
    private readonly string _fileName;
    private readonly string _fullName;
    private readonly Type _valueType;
    private TData _value;

    public Cryptography? Crypto;
    public TavrinCloudSystem? CloudSystem;

    // Type names are written for every object and array; reading never uses these settings. The converter
    // only speeds up writing masked ints and leaves the text unchanged.
    private static readonly JsonSerializerSettings _serializerSettings = new()
    {
        TypeNameHandling = TypeNameHandling.All,
        Converters = { new SecureIntWriteConverter() },
    };
    private static readonly JsonSerializer Writer = JsonSerializer.Create(_serializerSettings);

    // The serializer's defaults, stated so that a process-wide JsonConvert.DefaultSettings cannot change
    // the document or make loading resolve the type names found in a file.
    private static readonly JsonSerializerSettings ReadSettings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        CheckAdditionalContent = true,
    };

    public DataStorage(string directory, string fileName, TData localData, TavrinCloudConfig? config = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        ArgumentNullException.ThrowIfNull(localData);
        _directory = directory;
        _fileName = fileName;
        _fullName = string.IsNullOrWhiteSpace(directory) ? fileName : directory + "/" + fileName;
        _valueType = localData.GetType();
        _value = localData;
        if (config.HasValue)
        {
            var c = config.Value;
            string cloudFileName = string.IsNullOrWhiteSpace(c.CloudFileName) ? fileName : c.CloudFileName;
            CloudSystem = new TavrinCloudSystem(new TavrinCloudConfig(cloudFileName, c.Directory));
        }
    }

    public string DirectoryPath => _directory;

    public string FullName => _fullName;

    public TData Value
    {
        get => _value;
        set => _value = value;
    }

    /// <summary>
    /// Serializes the record now, on the caller's thread, and writes it in the background. The write goes
    /// through a temporary file and a rename; overlapping saves of one file never interleave, and the
    /// newest state is the one left on disk.
    /// </summary>
    public Task SaveFromFileAsync()
    {
        try
        {
            if (!string.IsNullOrWhiteSpace(_directory) && !Directory.Exists(_directory))
                Directory.CreateDirectory(_directory);
            if (Crypto != null)
                return AtomicFileWriter.WriteAsync(_fullName, GetSerialize());
            return AtomicFileWriter.WriteAsync(_fullName, SerializeUtf8());
        }
        catch (Exception ex)
        {
            return Task.FromException(ex);
        }
    }

    /// <summary>
    /// Reads the file in the background (after any save of it still being written) and replaces
    /// <see cref="Value"/> on the caller's context once every step has succeeded. A file that exists but cannot be understood is moved aside (never deleted) before
    /// the task fails, so the owner's next save cannot destroy it.
    /// </summary>
    public async Task LoadFromFileAsync()
    {
        LastMovedAside = null;
        // A save of this file still being written would otherwise be read in its previous state.
        await AtomicFileWriter.WhenWrittenAsync(_fullName).ConfigureAwait(true);
        if (Directory.Exists(_fullName))
        {
            // Nothing could ever be saved over a folder: set it aside like an unreadable file.
            LastMovedAside = DamagedFiles.MoveAside(_fullName);
            throw new IOException(LastMovedAside != null
                ? "The save path \"" + _fullName + "\" is a folder, not a file; it was moved aside as \"" + LastMovedAside + "\"."
                : "The save path \"" + _fullName + "\" is a folder, not a file, and could not be moved aside.");
        }
        string path = GetOrThrowFullPath();
        // Opening can block for as long as the file likes (a named pipe, a network or sleeping disk),
        // so even the open happens off the caller's thread, which is the game's frame loop.
        string text = await Task.Run(() => File.ReadAllTextAsync(path)).ConfigureAwait(true);
        TData record;
        try
        {
            record = DeserializeString(text);
        }
        catch (Exception ex) when (ex is JsonException or InvalidCastException or FormatException or ArgumentException)
        {
            LastMovedAside = DamagedFiles.MoveAside(path);
            throw;
        }
        _value = record;
    }

    /// <summary>Where the last load moved an unreadable save (a damaged file, a folder); null when it moved nothing.</summary>
    public string? LastMovedAside { get; private set; }

    private string GetSerialize()
    {
        var wrapper = new Wrapper { Data = _value, DataType = _valueType };
        var writer = new StringWriter(new System.Text.StringBuilder(16 * 1024), System.Globalization.CultureInfo.InvariantCulture);
        Writer.Serialize(writer, wrapper, typeof(Wrapper));
        string text = writer.ToString();
        if (Crypto != null)
        {
            text = Crypto.GetEncrypt(text);
            // Success always yields text; an empty result is a cipher failure, and writing it would
            // replace the player's save with an empty file.
            if (text.Length == 0)
                throw new System.Security.Cryptography.CryptographicException("The save could not be enciphered; the previous file is kept.");
        }
        return text;
    }

    // The same document as GetSerialize, written straight to UTF-8 without building the text.
    private PooledBuffer SerializeUtf8()
    {
        var buffer = new PooledBuffer(32 * 1024);
        try
        {
            using (var text = new StreamWriter(buffer, AtomicFileWriter.Utf8NoBom, 2048, leaveOpen: true))
            using (var json = new JsonTextWriter(text))
            {
                Writer.Serialize(json, new Wrapper { Data = _value, DataType = _valueType }, typeof(Wrapper));
            }
            return buffer;
        }
        catch
        {
            buffer.Dispose();
            throw;
        }
    }

    private TData DeserializeString(string str)
    {
        if (Crypto != null)
        {
            str = Crypto.GetDecrypt(str);
            if (str.Length == 0)
                throw new FormatException("The save file could not be deciphered.");
        }
        // Default settings: type names in the file are skipped, never resolved.
        if (Read(str, typeof(Wrapper)) is not Wrapper wrapper)
            throw new JsonSerializationException("The save file holds no document.");
        if (wrapper.Data == null)
            return default!;
        var data = wrapper.Data as JToken ?? JToken.FromObject(wrapper.Data);
        if (data.Type == JTokenType.Null)
            return default!;
        object? record = Read(data.ToString(Formatting.None), _valueType);
        if (record == null) return default!;
        return (TData)record;
    }

    private static object? Read(string text, Type type)
    {
        using var reader = new JsonTextReader(new StringReader(text));
        return JsonSerializer.Create(ReadSettings).Deserialize(reader, type);
    }

    private string GetOrThrowFullPath()
    {
        if (!string.IsNullOrWhiteSpace(_directory) && !Directory.Exists(_directory))
            throw new DirectoryNotFoundException("Could not find the save folder \"" + _directory + "\".");
        if (!File.Exists(_fullName))
            throw new FileNotFoundException("Could not find the save file \"" + _fullName + "\".", _fullName);
        return _fullName;
    }
}
