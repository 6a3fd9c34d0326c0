/*
 * Checks the option table straight on Preferences objects, with no Host running. Values go in
 * through Options.Set or the raw setters, come back through the typed readers, and Options.Check
 * counts the entries it had to set back. Stores built with a null directory serve the default and
 * damage tests, while the relaunch test saves to a temporary directory and loads it into a second
 * store. Write and Read turn the theories' strings into typed entries and back, so one table can
 * mix ints, floats and text.
 */
using Ridgeline.Engine;
using Ridgeline.Game.Settings;

namespace Ridgeline.Tests.Settings;

/// <summary>The options' defaults, and the launch check that sets a damaged entry back with one log line.</summary>
public class OptionsTests
{
    [Fact]
    public void A_fresh_store_reads_every_default()
    {
        var prefs = new Preferences(null, new DebugLog());
        Assert.Equal(75f, Options.Float(prefs, Options.FieldOfView));
        Assert.True(Options.IsOn(prefs, Options.PauseOnFocusLoss));
        Assert.True(Options.IsOn(prefs, Options.MakerOffers));
        Assert.True(Options.IsOn(prefs, Options.Captions));
        Assert.True(Options.IsOn(prefs, Options.VSync));
        Assert.False(Options.IsOn(prefs, Options.InvertLook));
        Assert.Equal(0, Options.Int(prefs, Options.FrameCap));
        Assert.Null(Options.StoredResolution(prefs));
        Assert.Equal(Color.White, Options.CrosshairColour(prefs));
    }

    [Fact]
    public void Every_option_survives_a_relaunch()
    {
        var dir = Directory.CreateTempSubdirectory("ridgeline-options-").FullName;
        var prefs = new Preferences(dir, new DebugLog());
        var chosen = new Dictionary<Option, float>();
        foreach (var o in Options.All)
        {
            // The dictionary holds floats, so a text option has no place in it; the resolution is
            // stored by hand after the loop.
            if (o.Kind == OptionKind.Text) continue;
            // A value other than the default that the option may hold.
            float v = o.Choices?.Last() ?? (o.Default == o.Max ? o.Min : o.Max);
            Options.Set(prefs, o, v);
            chosen[o] = v;
        }
        prefs.SetString(Options.Resolution.Key, "1600x900");
        prefs.Save();

        var log = new DebugLog();
        var again = new Preferences(dir, log);
        again.Load();
        // Zero means the check accepted each chosen extreme as it was loaded, so the comparisons
        // below see stored values and not defaults put back.
        Assert.Equal(0, Options.Check(again, log));
        foreach (var (o, v) in chosen)
            Assert.Equal(v, o.Kind == OptionKind.Float ? Options.Float(again, o) : Options.Int(again, o));
        Assert.Equal((1600, 900), Options.StoredResolution(again));
    }

    // A damaged entry is set back to its default with one line naming it; a good one is left alone.
    [Theory]
    [InlineData("FieldOfView", "float", "500", "75")]
    [InlineData("FieldOfView", "float", "59.9", "75")]
    [InlineData("FieldOfView", "int", "90", "75")]
    [InlineData("FieldOfView", "string", "wide", "75")]
    [InlineData("InvertLook", "int", "7", "0")]
    [InlineData("InvertLook", "float", "1", "0")]
    [InlineData("FrameCap", "int", "75", "0")]
    [InlineData("CrosshairColor", "int", "-1", "0")]
    [InlineData("CrosshairSize", "float", "0", "1")]
    [InlineData("Resolution", "string", "huge", "")]
    [InlineData("Resolution", "string", "100x100", "")]
    [InlineData("Resolution", "int", "1080", "")]
    [InlineData("Sound", "float", "3", "1")]
    [InlineData("Sensitivity", "float", "-2", "3")]
    [InlineData("CurVol", "string", "loud", "1")]
    public void A_damaged_entry_falls_back_to_its_default_with_one_log_line(string key, string type, string stored, string expected)
    {
        var log = new DebugLog();
        var prefs = new Preferences(null, log);
        Write(prefs, type, key, stored);
        // A valid neighbour sits beside the damaged entry, so a count of 1 shows the check tells
        // them apart. The neighbour switches to CrosshairSize when FieldOfView is under test,
        // since writing 90 there would replace the damaged value.
        prefs.SetFloat("FieldOfView" == key ? "CrosshairSize" : "FieldOfView", "FieldOfView" == key ? 1.5f : 90f);
        Assert.Equal(1, Options.Check(prefs, log));
        Assert.Single(log.Lines, l => l.Contains($"\"{key}\""));
        Assert.Equal(expected, Read(prefs, key));
        // A second pass finds nothing, which proves the value put back passes the check itself.
        Assert.Equal(0, Options.Check(prefs, log));
    }

    [Theory]
    [InlineData("Sound", "int", "0")]
    [InlineData("Resolution", "string", "1920x1080")]
    [InlineData("FrameCap", "int", "144")]
    [InlineData("ScopedSensitivity", "float", "0.2")]
    public void A_good_entry_is_left_as_it_is(string key, string type, string stored)
    {
        var log = new DebugLog();
        var prefs = new Preferences(null, log);
        Write(prefs, type, key, stored);
        Assert.Equal(0, Options.Check(prefs, log));
        // The entry's type has to survive too: Sound stored as the int 0 passes and stays an int.
        Assert.Equal(type, prefs.TypeOf(key));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Parses with the invariant culture, so "59.9" means the same number on a machine that writes
    /// decimals with a comma.
    /// </summary>
    private static void Write(Preferences prefs, string type, string key, string value)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        switch (type)
        {
            case "int": prefs.SetInt(key, int.Parse(value, inv)); break;
            case "float": prefs.SetFloat(key, float.Parse(value, inv)); break;
            default: prefs.SetString(key, value); break;
        }
    }

    /// <summary>
    /// Chooses the getter by the type the store reports now, not the type first written.
    /// FieldOfView damaged as "wide" goes in as a string and is still expected to read "75"
    /// afterwards.
    /// </summary>
    private static string Read(Preferences prefs, string key) => prefs.TypeOf(key) switch
    {
        "int" => prefs.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
        "float" => prefs.GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => prefs.GetString(key),
    };
}
