/*
 * Turns a folder on disk into a PlayerSong that is either playable or carries a Problem and
 * Detail. ScanFolder drives the work: values from song.json come first, a search of the folder
 * fills the gaps, the Ogg files are checked, and ReadNotes parses the notes last. The helpers
 * report trouble by throwing the private Bad exception, which ScanFolder catches and turns into a
 * result. Nothing is kept between calls; the Fingerprint stored in the result is what a later
 * comparison can use to detect changed files.
 */
using Gumbop.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using System.Text;

namespace Gumbop;

/// <summary>
/// Reads one song folder: optional "song.json" (title, artist, track, channel, music, notes,
/// preview), the Ogg music, and the notes from a chart text (".txt", preferred, so a hand-edited
/// export wins) or a MIDI file. Never throws for a bad folder: the result names the problem.
/// </summary>
public static class PlayerSongScanner
{
    public const string SongJson = "song.json";
    public const string PreviewName = "preview";
    // Caps on what is read into memory; real files are far smaller.
    public const long MaxJsonBytes = 64 * 1024;
    /// <summary>
    /// Applies to chart text and MIDI alike. The tests use "larger than", so a file of exactly
    /// 8,388,608 bytes is still read.
    /// </summary>
    public const long MaxNotesBytes = 8 * 1024 * 1024;

    /// <summary>
    /// Carries a problem from any depth of the scan to ScanFolder's catch. It derives straight from
    /// Exception, so the JsonException and IOException handlers on the way do not swallow it. The
    /// message becomes the result's Detail.
    /// </summary>
    private sealed class Bad(PlayerSongProblem problem, string detail, int line = 0) : Exception(detail)
    {
        public PlayerSongProblem Problem { get; } = problem;
        /// <summary>
        /// 0 means that no line is known.
        /// </summary>
        public int Line { get; } = line;
    }

    /// <summary>
    /// The print is taken before the files are read. If a file changes during the scan, the stored
    /// print is the older one and the next comparison still sees a difference.
    /// </summary>
    public static PlayerSong ScanFolder(string dir) => ScanFolder(dir, Fingerprint(dir));

    internal static PlayerSong ScanFolder(string dir, string fingerprint)
    {
        dir = Path.GetFullPath(dir);
        // GetFullPath keeps a trailing separator, and GetFileName would then return an empty name.
        // Trimming makes "/songs/abc/" give "abc".
        string folder = Path.GetFileName(dir.TrimEnd(Path.DirectorySeparatorChar));
        // Set before the try so that a failed result still has a title to show.
        string title = CleanText(folder), artist = "";
        try
        {
            // The file system promises no order, so sorting makes the "first match" searches below
            // repeatable. Ordinal order puts "B.ogg" before "a.ogg".
            var files = Directory.GetFiles(dir).Order(StringComparer.Ordinal).ToArray();
            string? music = null, notes = null, preview = null;
            int? track = null, channel = null;

            string json = Path.Combine(dir, SongJson);
            if (File.Exists(json))
            {
                JObject o;
                try
                {
                    // An oversized file throws Bad from ReadText, which passes the JsonException
                    // handler and keeps its own message.
                    o = JObject.Parse(ReadText(json, MaxJsonBytes, PlayerSongProblem.BadJson));
                }
                catch (JsonException e) { throw new Bad(PlayerSongProblem.BadJson, $"{SongJson} does not parse: {e.Message}"); }
                // A title that is blank after cleaning leaves the folder name in place.
                if (Str(o, "title") is { } t && CleanText(t) is { Length: > 0 } ct) title = ct;
                artist = CleanText(Str(o, "artist") ?? "");
                track = Int(o, "track");
                channel = Int(o, "channel");
                // Inside checks where the path leads, not whether the file exists. A named file
                // that is missing is reported further down, not replaced by another .ogg, because
                // the search runs only while music is null.
                if (Str(o, "music") is { } m) music = Inside(dir, m, "music");
                if (Str(o, "notes") is { } n) notes = Inside(dir, n, "notes");
                if (Str(o, "preview") is { } p) preview = Inside(dir, p, "preview");
            }

            bool IsOgg(string f) => f.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);
            bool IsPreview(string f) => Path.GetFileNameWithoutExtension(f).Equals(PreviewName, StringComparison.OrdinalIgnoreCase);
            preview ??= files.FirstOrDefault(f => IsOgg(f) && IsPreview(f));
            // Files called "preview" are passed over here, so a folder holding just preview.ogg
            // ends as NoMusic unless song.json names that file as its music.
            music ??= files.FirstOrDefault(f => IsOgg(f) && !IsPreview(f));
            notes ??= files.FirstOrDefault(f => f.EndsWith(".txt", StringComparison.OrdinalIgnoreCase))
                      ?? files.FirstOrDefault(f => f.EndsWith(".mid", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".midi", StringComparison.OrdinalIgnoreCase));

            // Null means the search found nothing; a path that does not exist normally comes from
            // song.json. The two cases get different messages.
            if (music == null || !File.Exists(music))
                throw new Bad(PlayerSongProblem.NoMusic, music == null ? "no .ogg music file" : $"music file {Path.GetFileName(music)} not found");
            if (notes == null || !File.Exists(notes))
                throw new Bad(PlayerSongProblem.NoNotes, notes == null ? "no MIDI (.mid) or chart (.txt) file" : $"notes file {Path.GetFileName(notes)} not found");

            // InvalidDataException is not an IOException, so without this conversion it would
            // escape the handlers at the end of the method.
            try { OggHead.Check(music); }
            catch (InvalidDataException e) { throw new Bad(PlayerSongProblem.BadMusic, $"{Path.GetFileName(music)} does not decode as Ogg Vorbis: {e.Message}"); }
            if (preview != null)
            {
                // A broken short clip is not worth refusing the song for: the music's head serves instead.
                try { OggHead.Check(preview); }
                catch (Exception e) when (e is InvalidDataException or IOException)
                {
                    Debug.LogWarning($"PlayerSongs: {folder}: preview {Path.GetFileName(preview)} does not decode ({e.Message}); using the music's start");
                    preview = null;
                }
            }

            // Track and channel matter for MIDI only; a chart text ignores them.
            var (asset, kind) = ReadNotes(notes, folder, track, channel);
            if (asset.Notes.Count == 0)
                throw new Bad(PlayerSongProblem.EmptyNotes, $"{Path.GetFileName(notes)} has no notes{(kind == "midi" ? " on the charted track" : "")}");
            return new PlayerSong
            {
                Folder = folder, Dir = dir, Title = title, Artist = artist,
                MusicPath = music, PreviewPath = preview, Notes = asset, NotesKind = kind, Fingerprint = fingerprint,
            };
        }
        catch (Bad b)
        {
            // Title and artist hold whatever was read before the failure. If song.json did not
            // parse, they are still the folder name and an empty artist.
            return new PlayerSong { Folder = folder, Dir = dir, Title = title, Artist = artist, Problem = b.Problem, Detail = b.Message, Line = b.Line, Fingerprint = fingerprint };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder or file that vanished during the scan counts as NoNotes; other read or
            // permission failures count as BadPath.
            var problem = e is FileNotFoundException or DirectoryNotFoundException ? PlayerSongProblem.NoNotes : PlayerSongProblem.BadPath;
            return new PlayerSong { Folder = folder, Dir = dir, Title = title, Problem = problem, Detail = "cannot read the folder: " + e.Message, Fingerprint = fingerprint };
        }
    }

    /// <summary>
    /// The second value, "chart" or "midi", becomes NotesKind and also picks the wording for an
    /// empty song.
    /// </summary>
    private static (NoteAsset, string) ReadNotes(string path, string folder, int? track, int? channel)
    {
        string name = Path.GetFileName(path);
        if (path.EndsWith(".txt", StringComparison.OrdinalIgnoreCase))
        {
            var list = new List<NoteData>();
            // A parse failure arrives as a FormatException with the line number inside its text,
            // so LineOf digs it out for the result.
            try { ChartText.Read(ReadText(path, MaxNotesBytes, PlayerSongProblem.BadChart), 0f, list, name); }
            catch (FormatException e) { throw new Bad(PlayerSongProblem.BadChart, e.Message, LineOf(e.Message)); }
            var notes = new List<AssetNote>(list.Count);
            for (int i = 0; i < list.Count; i++)
            {
                var n = list[i];
                // -1 is the random lane; other negatives have no meaning.
                if (n.noteIndex < -1) throw new Bad(PlayerSongProblem.BadChart, $"{name} line {i + 1}: lane {n.noteIndex} is below -1", i + 1);
                if (n.length < 0) throw new Bad(PlayerSongProblem.BadChart, $"{name} line {i + 1}: length {n.length} is negative", i + 1);
                notes.Add(new AssetNote(n.noteIndex, n.time, n.length));
            }
            return (new NoteAsset(folder + "/" + name, notes), "chart");
        }
        // The size is tested before ReadAllBytes, so an oversized file is never loaded.
        if (new FileInfo(path).Length > MaxNotesBytes) throw new Bad(PlayerSongProblem.BadMidi, $"{name} is larger than {MaxNotesBytes} bytes");
        try { return (NoteAsset.FromMidi(File.ReadAllBytes(path), folder + "/" + name, track, channel), "midi"); }
        catch (InvalidDataException e) { throw new Bad(PlayerSongProblem.BadMidi, e.Message); }
    }

    private static int LineOf(string message)
    {
        int at = message.IndexOf(" line ", StringComparison.Ordinal);
        if (at < 0) return 0;
        int start = at + 6, end = start;
        while (end < message.Length && char.IsDigit(message[end])) end++;
        return int.TryParse(message.AsSpan(start, end - start), out int line) ? line : 0;
    }

    /// <summary>
    /// The caller passes the problem to report for an oversized file, so song.json gives BadJson
    /// and a chart gives BadChart.
    /// </summary>
    private static string ReadText(string path, long max, PlayerSongProblem tooBig)
    {
        if (new FileInfo(path).Length > max) throw new Bad(tooBig, $"{Path.GetFileName(path)} is larger than {max} bytes");
        // Invalid UTF-8 becomes U+FFFD rather than an exception; the parsers then say what is wrong.
        return File.ReadAllText(path, new UTF8Encoding(false, false));
    }

    /// <summary>
    /// A missing key and an explicit null both mean "not given". Another type, such as a number for
    /// the title, refuses the song instead of being converted.
    /// </summary>
    private static string? Str(JObject o, string key) => o[key] switch
    {
        null or { Type: JTokenType.Null } => null,
        { Type: JTokenType.String } v => (string?)v,
        _ => throw new Bad(PlayerSongProblem.BadJson, $"{SongJson}: \"{key}\" must be a text"),
    };

    /// <summary>
    /// The range is tested as long before the cast, so 3000000000 is refused rather than wrapped.
    /// 2.0 is refused too, since it parses as a float token.
    /// </summary>
    private static int? Int(JObject o, string key) => o[key] switch
    {
        null or { Type: JTokenType.Null } => null,
        { Type: JTokenType.Integer } v when (long)v >= int.MinValue && (long)v <= int.MaxValue => (int)v,
        _ => throw new Bad(PlayerSongProblem.BadJson, $"{SongJson}: \"{key}\" must be a whole number"),
    };

    /// <summary>
    /// A path named in song.json, resolved inside the song's folder. Rooted paths, paths that climb
    /// out with "..", and links inside the folder that point out of it are refused.
    /// </summary>
    public static string Inside(string dir, string relative, string what)
    {
        dir = Path.GetFullPath(dir);
        // Path.Combine drops the folder when the second path is rooted, and GetFullPath throws
        // ArgumentException on a null character, so both are turned away first.
        if (relative.Length == 0 || relative.Contains('\0') || Path.IsPathRooted(relative) || relative.StartsWith('~'))
            throw new Bad(PlayerSongProblem.BadPath, $"{SongJson}: {what} path \"{relative}\" must name a file inside the song's folder");
        // Collapses ".." before the comparison: "a/../b.ogg" becomes b.ogg in the folder and
        // passes, while "../b.ogg" ends up outside it.
        string full = Path.GetFullPath(Path.Combine(dir, relative));
        // The closing separator keeps sibling folders apart. Without it, "/songs/abc/x.ogg" would
        // count as inside "/songs/ab".
        string prefix = dir.EndsWith(Path.DirectorySeparatorChar) ? dir : dir + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new Bad(PlayerSongProblem.BadPath, $"{SongJson}: {what} path \"{relative}\" leaves the song's folder");
        // Every step below the folder that is a link must land inside it too.
        for (string? p = full; p != null && p.Length > prefix.Length - 1 && p.StartsWith(prefix, StringComparison.Ordinal); p = Path.GetDirectoryName(p))
        {
            FileSystemInfo info = Directory.Exists(p) ? new DirectoryInfo(p) : new FileInfo(p);
            if (info.LinkTarget == null) continue;
            // True follows a chain of links to its last target, so a link to another link is
            // judged by where it finally ends.
            var target = info.ResolveLinkTarget(true);
            string real = target == null ? "" : Path.GetFullPath(target.FullName);
            if (!real.StartsWith(prefix, StringComparison.Ordinal))
                throw new Bad(PlayerSongProblem.BadPath, $"{SongJson}: {what} path \"{relative}\" is a link out of the song's folder");
        }
        return full;
    }

    /// <summary>Names, sizes and write times of the folder's files: a changed print means the folder must be read again.</summary>
    internal static string Fingerprint(string dir)
    {
        // Builds one row per file, such as "music.ogg|1200|" followed by the write time in ticks.
        // The rows are sorted so that an unchanged folder gives the same text each time.
        var sb = new StringBuilder();
        try
        {
            // Subfolders too, since song.json may name files there; links are not followed.
            var options = new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = 4, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
            foreach (var f in new DirectoryInfo(dir).EnumerateFiles("*", options).Take(512).OrderBy(f => f.FullName, StringComparer.Ordinal))
                sb.Append(Path.GetRelativePath(dir, f.FullName)).Append('|').Append(f.Length).Append('|').Append(f.LastWriteTimeUtc.Ticks).Append('\n');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gives an unreadable folder a print of its own, which changes once the folder can be
            // read.
            sb.Append("unreadable");
        }
        return sb.ToString();
    }

    /// <summary>A title or artist as one line: control characters dropped, runs of space folded, at most 80 characters.</summary>
    public static string CleanText(string s)
    {
        var sb = new StringBuilder(s.Length);
        // Remembers a gap that is not written yet. It is set only after some text exists, and a
        // gap at the end is never written, so "  My \t Song " becomes "My Song".
        bool space = false;
        foreach (var rune in s.EnumerateRunes())
        {
            // A control character counts as a gap like white space, so a tab between two words
            // leaves one space rather than joining them.
            if (Rune.IsControl(rune) || Rune.IsWhiteSpace(rune)) { space = sb.Length > 0; continue; }
            if (space) { sb.Append(' '); space = false; }
            // The limit counts UTF-16 units, but the text is cut between whole runes, so a
            // surrogate pair is never split.
            if (sb.Length + rune.Utf16SequenceLength > 80) break;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }
}
