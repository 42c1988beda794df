/*
 * Reads a campaign's attribution fields out of an install-referrer JSON text and returns them as
 * one flat record. The converter parses the outer object first, then takes the first usable source
 * in a fixed order: nested fb text, nested meta text, flat fb keys, flat meta keys. Parsing
 * problems are gathered in a shared error list rather than thrown, so one bad field or nested text
 * does not stop a later source from being tried. The record and the parser are tied together by
 * position: slot i means the same field in every array.
 */
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>The campaign fields of a social-network install referrer, flat.</summary>
public sealed class FbInstallReferrerParameter
{
    public string AdId, AdObjectiveName, AdgroupId, AdgroupName, CampaignId, CampaignName, CampaignGroupId, CampaignGroupName, AccountId, PublisherPlatform;

    /// <summary>
    /// The order is a contract: Values, From, FieldNames and the parser's ten-slot arrays all index
    /// by it. Slot 3, adgroup_name, is also the one the converter tests for the flat forms. A new
    /// key has to be added at the same position in each of them, and the literal 10s raised.
    /// </summary>
    internal static readonly string[] Keys =
    {
        "ad_id", "ad_objective_name", "adgroup_id", "adgroup_name", "campaign_id", "campaign_name",
        "campaign_group_id", "campaign_group_name", "account_id", "publisher_platform",
    };

    /// <summary>
    /// Builds a new array on each read, in the order of Keys.
    /// </summary>
    internal string[] Values => new[] { AdId, AdObjectiveName, AdgroupId, AdgroupName, CampaignId, CampaignName, CampaignGroupId, CampaignGroupName, AccountId, PublisherPlatform };

    /// <summary>
    /// Expects at least ten entries in the order of Keys; null entries are fine and mean the field
    /// was absent.
    /// </summary>
    internal static FbInstallReferrerParameter From(string[] v) => new()
    {
        AdId = v[0], AdObjectiveName = v[1], AdgroupId = v[2], AdgroupName = v[3], CampaignId = v[4],
        CampaignName = v[5], CampaignGroupId = v[6], CampaignGroupName = v[7], AccountId = v[8], PublisherPlatform = v[9],
    };

    /// <summary>
    /// Labels for the log, parallel to Values; a shorter list would make ToString run out of range.
    /// </summary>
    static readonly string[] FieldNames =
    {
        nameof(AdId), nameof(AdObjectiveName), nameof(AdgroupId), nameof(AdgroupName), nameof(CampaignId), nameof(CampaignName),
        nameof(CampaignGroupId), nameof(CampaignGroupName), nameof(AccountId), nameof(PublisherPlatform),
    };

    /// <summary>The record for the log; its values are campaign texts, so they show masked.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("[FbInstallRefererParameter]\n");
        var v = Values;
        for (int i = 0; i < v.Length; i++) sb.Append('\t').Append(FieldNames[i]).Append(": ").Append(Quibel.Zendrel.Mask.Id(v[i])).Append('\n');
        return sb.ToString();
    }
}

/// <summary>Turns an install-referrer JSON text (nested or flat, in the fb or the meta form) into one flat record.</summary>
public static class AdjustFbInstallReferrerUtil
{
    /// <summary>
    /// Joined with a key to form the flat names, for example "fb_install_referrer_" + "ad_id" gives
    /// "fb_install_referrer_ad_id".
    /// </summary>
    const string FbPrefix = "fb_install_referrer_", MetaPrefix = "meta_install_referrer_";

    /// <summary>The outer object: the two nested texts and the flat keys of both forms.</summary>
    sealed class AdjustInstallReferrerParamter
    {
        /// <summary>
        /// Each holds JSON as a string inside the outer JSON, so it needs a second parse by
        /// ReadRecord.
        /// </summary>
        public string MetaInstallReferrer, FbInstallReferrer;
        public string[] Meta = new string[10], Fb = new string[10];

        public override string ToString()
        {
            var sb = new StringBuilder("[AdjustInstallReferrerParamter]\n");
            sb.Append("\tMetaInstallReferrer: ").Append(Quibel.Zendrel.Mask.Id(MetaInstallReferrer)).Append('\n');
            for (int i = 0; i < 10; i++) sb.Append("\tMeta_").Append(FbInstallReferrerParameter.Keys[i]).Append(": ").Append(Quibel.Zendrel.Mask.Id(Meta[i])).Append('\n');
            sb.Append("\tFbInstallReferrer: ").Append(Quibel.Zendrel.Mask.Id(FbInstallReferrer)).Append('\n');
            for (int i = 0; i < 10; i++) sb.Append("\tFb_").Append(FbInstallReferrerParameter.Keys[i]).Append(": ").Append(Quibel.Zendrel.Mask.Id(Fb[i])).Append('\n');
            return sb.ToString();
        }
    }

    /// <summary>The parsed record, or null; never throws. A failed conversion is logged as a warning.</summary>
    public static FbInstallReferrerParameter TryConvertFbInstallReferrer(string fbInstallReferrer)
        => TryConvertFbInstallReferrer(fbInstallReferrer, out _);

    /// <summary>
    /// Judge success by the return value, not by errors: a record can come back along with errors
    /// from a source or field that failed. Empty or null input gives null with an empty list.
    /// </summary>
    public static FbInstallReferrerParameter TryConvertFbInstallReferrer(string fbInstallReferrer, out List<string> errors)
    {
        errors = new List<string>();
        if (string.IsNullOrEmpty(fbInstallReferrer)) return null;
        FbInstallReferrerParameter result = null;
        try
        {
            var outer = ReadOuter(fbInstallReferrer, errors);
            if (outer == null)
            {
                // Only a literal JSON null gets here without an error of its own, so the list is
                // given one to make the warning below appear.
                if (errors.Count == 0) errors.Add("なぜかfb_install_referrerをパースできなかった");
                Log.Info("Cannot parse fb_install_referrer");
            }
            else
            {
                Log.Info(outer.ToString());
                FbInstallReferrerParameter nested;
                // A nested text that fails to parse yields null and falls through to the next
                // branch, its error kept. For example, a broken fb text with a valid meta text
                // returns the meta record and still logs a warning. A nested object with none of
                // the known keys does count as a record, with all fields null, and ends the
                // search.
                if (!string.IsNullOrEmpty(outer.FbInstallReferrer) && (nested = ReadRecord(outer.FbInstallReferrer, errors)) != null)
                {
                    Log.Info("[adjustIrParams.FbInstallReferrer]\n" + nested);
                    result = nested;
                }
                else if (!string.IsNullOrEmpty(outer.MetaInstallReferrer) && (nested = ReadRecord(outer.MetaInstallReferrer, errors)) != null)
                {
                    Log.Info("[adjustIrParams.MetaInstallReferrer]\n" + nested);
                    result = nested;
                }
                else if (!string.IsNullOrEmpty(outer.Fb[3]))
                {
                    Log.Info("FbAdgroupName is not null");
                    result = FbInstallReferrerParameter.From(outer.Fb);
                }
                else if (!string.IsNullOrEmpty(outer.Meta[3]))
                {
                    Log.Info("MetaAdgroupName is not null");
                    result = FbInstallReferrerParameter.From(outer.Meta);
                }
                else
                {
                    const string empty = "AdjustInstallReferrerParamterのFbAdgroupNameとMetaAdgroupNameが空";
                    errors.Add(empty);
                    Log.Info(empty);
                }
            }
            if (errors.Count > 0)
            {
                // A referrer the service sent in an unexpected shape is worth a look, not a crash report.
                // The input is an attribution text: only its masked head goes to the log.
                Log.Warning(string.Format("Failed to convert fbInstallReferrer: \n{0}\n{1}", string.Join("\n", errors), Wrap(Quibel.Zendrel.Mask.Id(fbInstallReferrer), 95)));
            }
        }
        catch (Exception e)
        {
            // Exceptions caught here are only logged, not added to errors.
            Log.Warning("Failed to convert fbInstallReferrer: " + e.GetType().Name + ": " + e.Message);
        }
        return result;
    }

    /// <summary>
    /// Cuts the text into lines of at most width characters, each ended by a newline: 200
    /// characters at width 95 give 95, 95 and 10.
    /// </summary>
    static string Wrap(string text, int width)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < text.Length; i += width) sb.Append(text, i, Math.Min(width, text.Length - i)).Append('\n');
        return sb.ToString();
    }

    static JsonElement? ReadObject(string text, List<string> errors)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Null) return null;
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"Expected a JSON object, found {doc.RootElement.ValueKind}.");
                return null;
            }
            // The clone outlives the document, which is disposed on return; the bare element would
            // be unusable afterwards.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            errors.Add(e.Message);
            return null;
        }
    }

    /// <summary>A text field: a JSON text, or a number taken as its decimal text; anything else is an error and leaves none.</summary>
    static string Text(JsonElement obj, string key, List<string> errors)
    {
        if (!obj.TryGetProperty(key, out var v)) return null;
        switch (v.ValueKind)
        {
            case JsonValueKind.String: return v.GetString();
            // The raw text keeps long numeric ids digit for digit, where a double would round
            // them.
            case JsonValueKind.Number: return v.GetRawText();
            case JsonValueKind.Null: return null;
            default:
                errors.Add($"\"{key}\": expected a text, found {v.ValueKind}.");
                return null;
        }
    }

    static AdjustInstallReferrerParamter ReadOuter(string text, List<string> errors)
    {
        if (ReadObject(text, errors) is not JsonElement o) return null;
        var r = new AdjustInstallReferrerParamter
        {
            MetaInstallReferrer = Text(o, "meta_install_referrer", errors),
            FbInstallReferrer = Text(o, "fb_install_referrer", errors),
        };
        // Both forms are read in full before either is chosen, so a badly typed meta field is
        // reported even when the fb source wins.
        for (int i = 0; i < 10; i++)
        {
            r.Meta[i] = Text(o, MetaPrefix + FbInstallReferrerParameter.Keys[i], errors);
            r.Fb[i] = Text(o, FbPrefix + FbInstallReferrerParameter.Keys[i], errors);
        }
        return r;
    }

    static FbInstallReferrerParameter ReadRecord(string text, List<string> errors)
    {
        if (ReadObject(text, errors) is not JsonElement o) return null;
        var v = new string[10];
        for (int i = 0; i < 10; i++) v[i] = Text(o, FbInstallReferrerParameter.Keys[i], errors);
        return FbInstallReferrerParameter.From(v);
    }
}
