/*
 * Turns the JSON text of a cutscene into a CutsceneTimeline, or stops at the first fault with a
 * CutsceneFormatException. Load reads the file under a size cap and hands the text to Parse, which
 * wraps ParseChecked so that library exceptions come out as format faults too. ParseChecked walks
 * the tree section by section through a Reader, whose helpers carry the file name and build the
 * fault messages. The duration must be read before the tracks, because it bounds their times. The
 * timeline is created after the last check, so a caller never receives a partly checked one.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ridgeline.Engine.Cutscenes;

/// <summary>A cutscene file that cannot be played; the message names the file, the item and the fault.</summary>
public sealed class CutsceneFormatException : Exception
{
    /// <summary>
    /// Derives straight from Exception, so the filtered catches in Load and Parse, which list other
    /// exception types, let it pass with its message unchanged.
    /// </summary>
    public CutsceneFormatException(string message) : base(message) { }
}

/// <summary>
/// Reads a cutscene file (JSON with comments) into a checked timeline. Every value is checked for kind, range and
/// finiteness, keys must run forward in time within the cutscene's length, and names of sounds must be in
/// <paramref name="soundNames"/> when given. A fault throws <see cref="CutsceneFormatException"/> with one line.
/// <code>
/// { "name": "...", "duration": 7, "speed": 1, "skippable": true,
///   "camera": [ { "time": 0, "at": [x, z], "height": 30, "lookAt": [x, z], "lookHeight": 1, "fov": 55, "ease": "inOut" },
///               { "time": 4, "at": [x, y, z], "lookAtObject": "Level1/FuelDrum", "lookOffset": [0, 1, 0] },
///               { "time": 6, "at": [x, z], "height": 20, "angles": [pitch, heading, roll] } ],
///   "objects": [ { "object": "path", "keys": [ { "time": 0, "at": [x, z], "height": 0, "angles": [0, 90, 0] } ] } ],
///   "activations": [ { "object": "path", "keys": [ { "time": 2, "active": true } ] } ],
///   "sounds": [ { "time": 1, "clip": "explosion", "volume": 0.8 } ],
///   "captions": [ { "from": 0.5, "to": 3, "text": "..." } ],
///   "fade": { "color": "#000000", "keys": [ { "time": 0, "amount": 1 }, { "time": 1, "amount": 0 } ] },
///   "letterbox": [ { "time": 0, "amount": 0.12 } ] }
/// </code>
/// A point of two numbers [x, z] stands <c>height</c> metres above the ground there; three numbers are a world point.
/// </summary>
public static class CutsceneFile
{
    public const float MinFieldOfView = 5f;
    public const float MaxFieldOfView = 150f;
    /// <summary>
    /// Filled in after the range check has run on the file's own value, so it is not checked itself
    /// and has to stay between the two limits above.
    /// </summary>
    public const float DefaultFieldOfView = 55f;
    /// <summary>
    /// Caps the duration, and through it the key times, which may not exceed the duration.
    /// </summary>
    public const float MaxDuration = 600f;
    public const float MaxLetterbox = 0.25f;

    /// <summary>
    /// The parser rejects comments and trailing commas by default; both are allowed here because
    /// cutscene files are written by hand in that style.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads and checks a cutscene file from disk.</summary>
    public static CutsceneTimeline Load(string path, IReadOnlyCollection<string>? soundNames = null)
    {
        // Messages carry the bare file name, without its directory.
        string name = Path.GetFileName(path);
        string text;
        try
        {
            // Only a regular file, and not without end: a pipe in its place would hold the menu for ever.
            text = DataFile.ReadText(path, MaxFileBytes, out var tooLong);
            // Thrown inside the try, yet the filter below does not match its type, so it leaves as
            // it is. The size is spelled out in the text and must be changed together with
            // MaxFileBytes.
            if (tooLong) throw new CutsceneFormatException($"{name}: larger than 1 MiB");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CutsceneFormatException($"{name}: cannot be read ({e.Message})");
        }
        // Stands outside the try, so the "cannot be read" message covers disk errors and not
        // faults in the content.
        return Parse(text, name, soundNames);
    }

    /// <summary>Largest cutscene file that is read.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Reads and checks the text of a cutscene file; <paramref name="file"/> names it in errors.</summary>
    public static CutsceneTimeline Parse(string text, string file, IReadOnlyCollection<string>? soundNames = null)
    {
        // Wraps the whole walk and not just the parse: JsonNode builds an object's entries on
        // first use, so a duplicate key can surface as an ArgumentException long after
        // JsonNode.Parse has returned.
        try
        {
            return ParseChecked(text, file, soundNames);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
        {
            // A key written twice in one object, or text that cannot be decoded (a lone surrogate escape).
            throw new CutsceneFormatException($"{file}: {FirstLine(e.Message)}");
        }
    }

    private static CutsceneTimeline ParseChecked(string text, string file, IReadOnlyCollection<string>? soundNames)
    {
        JsonNode? root;
        try
        {
            // The text "null" is valid JSON and gives a null root, which the Object call below
            // turns into a fault.
            root = JsonNode.Parse(text, documentOptions: Options);
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, hence the + 1 to match what an editor shows.
            throw new CutsceneFormatException($"{file}: not valid JSON (line {e.LineNumber + 1}): {FirstLine(e.Message)}");
        }
        var r = new Reader(file);
        var o = r.Object(root, "the file");
        // Unknown names are refused before values are read. Otherwise a misspelt optional entry,
        // such as "skipable", would quietly leave the default in force. A new entry has to be
        // added to this list as well as read below.
        r.Only(o, "the file", "name", "duration", "speed", "skippable", "camera", "objects", "activations", "sounds", "captions", "fade", "letterbox");
        string title = r.Text(o, "name", "the file");
        // The lower limit keeps the length above zero.
        float duration = r.Number(o, "duration", "the file", 0.1f, MaxDuration);
        float speed = r.OptionalNumber(o, "speed", "the file", 0.05f, 20f) ?? 1f;
        bool skippable = r.OptionalBool(o, "skippable", "the file") ?? true;

        var camera = new List<CameraKey>();
        var cameraNodes = r.OptionalArray(o, "camera", "the file");
        for (int i = 0; i < cameraNodes.Count; i++)
        {
            string item = $"camera key {i + 1}";
            var k = r.Object(cameraNodes[i], item);
            r.Only(k, item, "time", "at", "height", "lookAt", "lookHeight", "lookAtObject", "lookOffset", "angles", "fov", "ease");
            // The first key is compared with -1 so that time 0 is accepted. Later keys must be
            // strictly later than the last one added, the order CutsceneMath.Locate needs to find
            // a stretch.
            float time = r.Time(k, item, duration, camera.Count == 0 ? -1f : camera[^1].Time);
            var at = r.Point(k, "at", "height", item);
            // Counts how many ways of aiming the key gives; an entry written as null counts as
            // absent. "lookAt" with "angles" makes 2 and none makes 0, and both are refused, so
            // exactly one of the three properties set below is not null.
            int looks = (k["lookAt"] != null ? 1 : 0) + (k["lookAtObject"] != null ? 1 : 0) + (k["angles"] != null ? 1 : 0);
            if (looks != 1) throw r.Fault(item, "needs exactly one of \"lookAt\", \"lookAtObject\" and \"angles\"");
            var key = new CameraKey(time, at, r.OptionalNumber(k, "fov", item, MinFieldOfView, MaxFieldOfView) ?? DefaultFieldOfView, r.Ease(k, item))
            {
                LookAt = k["lookAt"] != null ? r.Point(k, "lookAt", "lookHeight", item) : null,
                LookAtObject = k["lookAtObject"] != null ? r.Text(k, "lookAtObject", item) : null,
                LookOffset = k["lookOffset"] != null ? r.Vector(k["lookOffset"], item, "lookOffset") : Vector3.Zero,
                Angles = k["angles"] != null ? r.Vector(k["angles"], item, "angles") : null,
            };
            // Added once the key is complete; until then camera[^1] is still the key before it,
            // which the time check relies on.
            camera.Add(key);
        }

        var transforms = new List<TransformTrack>();
        var objectNodes = r.OptionalArray(o, "objects", "the file");
        for (int i = 0; i < objectNodes.Count; i++)
        {
            string item = $"object track {i + 1}";
            var t = r.Object(objectNodes[i], item);
            r.Only(t, item, "object", "keys");
            string target = r.Text(t, "object", item);
            // The list must be present but may be empty, so a track can reach the timeline with no
            // keys.
            var keyNodes = r.Array(t, "keys", item);
            var keys = new List<TransformKey>();
            for (int j = 0; j < keyNodes.Count; j++)
            {
                // Adds the target's path, so a message reads like: object track 2
                // ("Level1/FuelDrum"), key 3.
                string kItem = $"{item} (\"{target}\"), key {j + 1}";
                var k = r.Object(keyNodes[j], kItem);
                r.Only(k, kItem, "time", "at", "height", "angles", "ease");
                // The key list is new for each track, so times are ordered within one track and
                // different tracks may overlap.
                float time = r.Time(k, kItem, duration, keys.Count == 0 ? -1f : keys[^1].Time);
                // Missing angles stay null and do not become zero, so a key without a rotation can
                // be told from one that sets [0, 0, 0].
                keys.Add(new TransformKey(time, r.Point(k, "at", "height", kItem), k["angles"] != null ? r.Vector(k["angles"], kItem, "angles") : null, r.Ease(k, kItem)));
            }
            transforms.Add(new TransformTrack(target, keys));
        }

        var activations = new List<ActivationTrack>();
        var activationNodes = r.OptionalArray(o, "activations", "the file");
        for (int i = 0; i < activationNodes.Count; i++)
        {
            string item = $"activation track {i + 1}";
            var t = r.Object(activationNodes[i], item);
            r.Only(t, item, "object", "keys");
            string target = r.Text(t, "object", item);
            var keyNodes = r.Array(t, "keys", item);
            var keys = new List<ActivationKey>();
            for (int j = 0; j < keyNodes.Count; j++)
            {
                string kItem = $"{item} (\"{target}\"), key {j + 1}";
                var k = r.Object(keyNodes[j], kItem);
                r.Only(k, kItem, "time", "active");
                float time = r.Time(k, kItem, duration, keys.Count == 0 ? -1f : keys[^1].Time);
                // "active" has no default: a key without it is a fault.
                keys.Add(new ActivationKey(time, r.Bool(k, "active", kItem)));
            }
            activations.Add(new ActivationTrack(target, keys));
        }

        var sounds = new List<SoundCue>();
        var soundNodes = r.OptionalArray(o, "sounds", "the file");
        for (int i = 0; i < soundNodes.Count; i++)
        {
            string item = $"sound cue {i + 1}";
            var k = r.Object(soundNodes[i], item);
            r.Only(k, item, "time", "clip", "volume");
            float time = r.Time(k, item, duration, sounds.Count == 0 ? -1f : sounds[^1].Time - 1e-6f);
            string clip = r.Text(k, "clip", item);
            // With no list of names given, the clip is not checked here and an unknown name goes
            // into the timeline.
            if (soundNames != null && !soundNames.Contains(clip)) throw r.Fault(item, $"there is no sound named \"{clip}\"");
            sounds.Add(new SoundCue(time, clip, r.OptionalNumber(k, "volume", item, 0f, 1f) ?? 1f));
        }

        var captions = new List<Caption>();
        var captionNodes = r.OptionalArray(o, "captions", "the file");
        for (int i = 0; i < captionNodes.Count; i++)
        {
            string item = $"caption {i + 1}";
            var k = r.Object(captionNodes[i], item);
            r.Only(k, item, "from", "to", "text");
            float from = r.Number(k, "from", item, 0f, duration);
            float to = r.Number(k, "to", item, 0f, duration);
            // CaptionAt includes the start and excludes the end, so a caption of no length could
            // never show.
            if (to <= from) throw r.Fault(item, "\"to\" must come after \"from\"");
            // Touching captions are fine: after one from 0.5 to 3, the next may start at 3 but not
            // at 2.9. Since captions cannot overlap, CaptionAt can return the first match.
            if (captions.Count > 0 && from < captions[^1].End) throw r.Fault(item, "starts before the caption before it ends");
            captions.Add(new Caption(from, to, r.Text(k, "text", item)));
        }

        // Stays empty when the file has no "fade", and AmountAt gives 0 for an empty list, which
        // means no cover.
        var fade = new List<AmountKey>();
        var fadeColor = Color.Black;
        if (o["fade"] is { } fadeNode)
        {
            var f = r.Object(fadeNode, "fade");
            r.Only(f, "fade", "color", "keys");
            if (f["color"] != null)
            {
                string hex = r.Text(f, "color", "fade");
                if (!TryColor(hex, out fadeColor)) throw r.Fault("fade", $"\"color\" must be a colour like \"#102030\", not \"{hex}\"");
            }
            // Once "fade" is given its "keys" are required, unlike the optional lists at the top
            // level.
            fade = r.Amounts(r.Array(f, "keys", "fade"), "fade", duration, 1f);
        }
        // Unlike the fade, the keys sit directly in the top-level list, and the amount is capped
        // at a quarter of the picture's height for each bar.
        var letterbox = r.Amounts(r.OptionalArray(o, "letterbox", "the file"), "letterbox", duration, MaxLetterbox);

        return new CutsceneTimeline
        {
            Name = title,
            Duration = duration,
            Speed = speed,
            Skippable = skippable,
            Camera = camera,
            Transforms = transforms,
            Activations = activations,
            Sounds = sounds,
            Captions = captions,
            Fade = fade,
            FadeColor = fadeColor,
            Letterbox = letterbox,
        };
    }

    private static bool TryColor(string hex, out Color color)
    {
        // Set first because the && chain below can stop before TryFromHex assigns the out value.
        color = Color.Black;
        // Seven characters are the "#" and six more, so the short form "#000" and a bare "102030"
        // are both refused before the conversion.
        return hex.Length == 7 && hex[0] == '#' && Color.TryFromHex(hex, out color);
    }

    private static string FirstLine(string s)
    {
        // Keeps a fault to one line when a library message runs over several; IndexOf gives -1
        // when there is no break, and the text is then returned whole.
        int n = s.IndexOf('\n');
        return n < 0 ? s : s[..n];
    }

    /// <summary>Checked reads of one file's values, each fault naming the file and the item.</summary>
    private readonly struct Reader(string file)
    {
        /// <summary>
        /// Returns the exception and leaves the throw to the caller, which lets it stand on the
        /// right of ?? and shows the compiler that the path ends.
        /// </summary>
        public CutsceneFormatException Fault(string item, string what) => new($"{file}: {item}: {what}");

        /// <summary>
        /// A JSON null arrives as a C# null, so it fails the cast and gets the same message as a
        /// value of the wrong kind.
        /// </summary>
        public JsonObject Object(JsonNode? node, string item) =>
            node as JsonObject ?? throw Fault(item, "must be an object { ... }");

        public void Only(JsonObject o, string item, params string[] names)
        {
            // Names are compared exactly, so "Time" is not "time". System.Array is written in full
            // because this struct has a method named Array.
            foreach (var (key, _) in o)
                if (System.Array.IndexOf(names, key) < 0) throw Fault(item, $"has an unknown entry \"{key}\"");
        }

        public JsonArray Array(JsonObject o, string name, string item) =>
            o[name] as JsonArray ?? throw Fault(item, $"needs \"{name}\" as a list [ ... ]");

        /// <summary>
        /// A missing or null entry gives an empty list, so callers can loop without a null check; a
        /// value of another kind still faults through Array.
        /// </summary>
        public JsonArray OptionalArray(JsonObject o, string name, string item) =>
            o[name] == null ? new JsonArray() : Array(o, name, item);

        public string Text(JsonObject o, string name, string item)
        {
            // The kind is tested before GetValue, which throws on a mismatch. An empty text fails
            // the length pattern, while one made of spaces passes.
            if (o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is { Length: > 0 } s) return s;
            throw Fault(item, $"needs \"{name}\" as a text that is not empty");
        }

        public bool Bool(JsonObject o, string name, string item) =>
            OptionalBool(o, name, item) ?? throw Fault(item, $"needs \"{name}\" as true or false");

        public bool? OptionalBool(JsonObject o, string name, string item)
        {
            var n = o[name];
            if (n == null) return null;
            // The "or" joins the two patterns after "is", not two conditions, so v is set whenever
            // this branch is taken.
            if (n is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
            throw Fault(item, $"\"{name}\" must be true or false");
        }

        /// <summary>
        /// Null from OptionalNumber means the entry is absent; a bad or out-of-range value has
        /// already thrown there with its own message.
        /// </summary>
        public float Number(JsonObject o, string name, string item, float min, float max) =>
            OptionalNumber(o, name, item, min, max) ?? throw Fault(item, $"needs \"{name}\" as a number from {F(min)} to {F(max)}");

        public float? OptionalNumber(JsonObject o, string name, string item, float min, float max)
        {
            var n = o[name];
            if (n == null) return null;
            // The range is checked on the float, not the double. A file's 0.05 narrows to exactly
            // the 0.05f limit and passes, whereas the double 0.05 lies slightly below that limit
            // and would be refused.
            float v = Finite(n, item, $"\"{name}\"");
            // Both limits are inclusive. NaN would slip through these comparisons, so Finite has
            // to run first.
            if (v < min || v > max) throw Fault(item, $"\"{name}\" must be from {F(min)} to {F(max)}, not {F(v)}");
            return v;
        }

        private float Finite(JsonNode? n, string item, string what)
        {
            // Read as a double so that size is judged before narrowing; the magnitude must be
            // under ten million, well inside a float's range. A null list element fails the first
            // test and faults like any other non-number.
            if (n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) && double.IsFinite(d) && Math.Abs(d) < 1e7)
                return (float)d;
            throw Fault(item, $"{what} must be a finite number");
        }

        /// <summary>A key's time: within the cutscene and after the key before it.</summary>
        public float Time(JsonObject o, string item, float duration, float previous)
        {
            float t = Number(o, "time", item, 0f, duration);
            // Equal times are refused too, so two keys at 4 fault and neighbouring keys never form
            // a stretch of zero length.
            if (t <= previous) throw Fault(item, $"its time {F(t)} does not come after the key before it");
            return t;
        }

        public Vector3 Vector(JsonNode? n, string item, string name)
        {
            if (n is not JsonArray a || a.Count != 3) throw Fault(item, $"\"{name}\" must be three numbers [x, y, z]");
            return new Vector3(Finite(a[0], item, $"\"{name}\""), Finite(a[1], item, $"\"{name}\""), Finite(a[2], item, $"\"{name}\""));
        }

        /// <summary>[x, z] at "height" above the ground (0 when not given), or [x, y, z] in the world.</summary>
        public CutscenePoint Point(JsonObject o, string name, string heightName, string item)
        {
            // The parentheses matter: "not 2 or 3" would mean "not 2, or 3" and refuse points of
            // three numbers.
            if (o[name] is not JsonArray a || a.Count is not (2 or 3)) throw Fault(item, $"needs \"{name}\" as [x, z] or [x, y, z]");
            if (a.Count == 3)
            {
                // The point already has its own y, so a height beside it is refused and not
                // silently ignored.
                if (o[heightName] != null) throw Fault(item, $"\"{heightName}\" goes with a point [x, z], not [x, y, z]");
                return CutscenePoint.World(Vector(a, item, name));
            }
            float height = OptionalNumber(o, heightName, item, -50f, 500f) ?? 0f;
            // The height is kept in Y until Place adds the ground. [10, 20] with height 30 is
            // stored as (10, 30, 20); over ground at 4 it is placed at (10, 34, 20).
            return new CutscenePoint(new Vector3(Finite(a[0], item, $"\"{name}\""), height, Finite(a[1], item, $"\"{name}\"")), true);
        }

        public Ease Ease(JsonObject o, string item)
        {
            var n = o["ease"];
            // The enum needs its namespace here because this method has the same name.
            if (n == null) return Cutscenes.Ease.Linear;
            if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String)
                switch (v.GetValue<string>())
                {
                    case "linear": return Cutscenes.Ease.Linear;
                    case "in": return Cutscenes.Ease.In;
                    case "out": return Cutscenes.Ease.Out;
                    case "inOut": return Cutscenes.Ease.InOut;
                }
            // Reached by a value that is not a text and by a text no case matches, such as
            // "inout"; the names are case-sensitive.
            throw Fault(item, "\"ease\" must be \"linear\", \"in\", \"out\" or \"inOut\"");
        }

        /// <summary>
        /// Shared by the fade and the letterbox, which differ in their upper limit. The ascending
        /// times are what AmountAt searches: linear keys of 1 at time 0 and 0 at time 1 give 0.75
        /// at time 0.25.
        /// </summary>
        public List<AmountKey> Amounts(JsonArray nodes, string track, float duration, float max)
        {
            var keys = new List<AmountKey>();
            for (int i = 0; i < nodes.Count; i++)
            {
                string item = $"{track} key {i + 1}";
                var k = Object(nodes[i], item);
                Only(k, item, "time", "amount", "ease");
                float time = Time(k, item, duration, keys.Count == 0 ? -1f : keys[^1].Time);
                keys.Add(new AmountKey(time, Number(k, "amount", item, 0f, max), Ease(k, item)));
            }
            return keys;
        }

        /// <summary>
        /// The invariant culture keeps the decimal point in messages the same as in JSON, whatever
        /// the system's language; at most three decimals are shown.
        /// </summary>
        private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
