/*
 * Turns a JSON list of rules into a lookup from event name to rules, and tests an event's
 * parameters against one rule. ParseTable deserializes the rules and keeps those whose Build
 * succeeds. Build derives the comparison type and value lists from the text fields, and Matches
 * reads only those derived values, so Build must run again after a text field changes.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zingaro.Game.Framework;

namespace Zingaro.Game.Services.Analytics;

public enum CompareType { None = 0, Equal = 1, More = 2, Less = 3, Equal_More = 4, Equal_Less = 5, Inside = 6, Outside = 7 }

/// <summary>
/// A remotely configured rule: when the watched ordinary event (optionally with a parameter
/// matching the listed values) is sent, the attribution event <see cref="afEventName"/> is sent too.
/// </summary>
public class CustomRuleEvent
{
    /// <summary>
    /// Order is tied to CompareType: Build casts index + 1, so "&gt;=" at index 3 becomes
    /// Equal_More (4). Reordering either one alone changes what rules mean.
    /// </summary>
    static readonly string[] Methods = { "=", ">", "<", ">=", "<=", "><", "<>" };

    public string eventName = "";
    public string paramName = "";
    public string paramValue = "";
    public string comparisonMethod = "";
    /// <summary>The attribution event sent on a match.</summary>
    public string afEventName = "";

    [JsonIgnore] public CompareType compareType;
    [JsonIgnore] public List<int> intValueList = new();
    [JsonIgnore] public List<string> stringValueList = new();

    public bool Build()
    {
        if (string.IsNullOrEmpty(eventName) || string.IsNullOrEmpty(afEventName)) return false;
        compareType = CompareType.None;
        intValueList.Clear();
        stringValueList.Clear();
        // The type stays None here: without a paramName each such event matches, while a paramName
        // without a value only requires the parameter to be present.
        if (string.IsNullOrEmpty(paramName) || string.IsNullOrEmpty(paramValue)) return true;
        int m = Array.IndexOf(Methods, comparisonMethod);
        if (m < 0) return false;
        compareType = (CompareType)(m + 1);
        stringValueList.AddRange(paramValue.Split(';'));
        if (stringValueList.Count == 0) return false;
        // Equality compares whole strings, case-sensitive and untrimmed, so "a; b" does not match
        // "b". The other methods need integers, and one bad piece, as in "5;", rejects the rule.
        if (compareType == CompareType.Equal) return true;
        foreach (var s in stringValueList)
        {
            if (!int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return false;
            intValueList.Add(v);
        }
        if (compareType is CompareType.Inside or CompareType.Outside)
        {
            if (intValueList.Count != 2) return false;
            // Matches takes index 0 as the lower bound, so "10;5" works like "5;10".
            intValueList.Sort();
        }
        return true;
    }

    public bool Matches(Dictionary<string, object> parameters)
    {
        if (string.IsNullOrEmpty(paramName)) return true;
        if (parameters == null || !parameters.TryGetValue(paramName, out var raw)) return false;
        if (compareType == CompareType.None) return true;
        string text = Convert.ToString(raw, CultureInfo.InvariantCulture) ?? "";
        if (compareType == CompareType.Equal) return stringValueList.Contains(text);
        // Values that are not whole numbers, such as 2.5, fail to parse and never match an
        // ordering rule.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return false;
        // One listed value is enough: ">" with "5;10" already matches 6. Both range tests exclude
        // their bounds, so with "5;10" the value 5 is neither Inside nor Outside.
        return compareType switch
        {
            CompareType.More => intValueList.Any(x => v > x),
            CompareType.Less => intValueList.Any(x => v < x),
            CompareType.Equal_More => intValueList.Any(x => v >= x),
            CompareType.Equal_Less => intValueList.Any(x => v <= x),
            CompareType.Inside => v > intValueList[0] && v < intValueList[1],
            CompareType.Outside => v < intValueList[0] || v > intValueList[1],
            _ => false,
        };
    }

    internal sealed class Wrapper { public List<CustomRuleEvent> array { get; set; } }

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true, TypeInfoResolver = GameJsonContext.Default };

    /// <summary>Parses a JSON array of rules; rules that do not build are left out. Bad text gives no rules.</summary>
    public static Dictionary<string, List<CustomRuleEvent>> ParseTable(string data)
    {
        var table = new Dictionary<string, List<CustomRuleEvent>>();
        if (string.IsNullOrWhiteSpace(data)) return table;
        List<CustomRuleEvent> rules;
        try { rules = JsonSerializer.Deserialize("{ \"array\": " + data + "}", Json.Info<Wrapper>())?.array; }
        catch (Exception e)
        {
            Engine.Log.Warn("analytics: custom rules not understood: " + e.Message);
            return table;
        }
        if (rules == null) return table;
        foreach (var r in rules)
        {
            // A rule that fails Build is skipped alone, whereas malformed JSON loses the whole
            // table.
            if (r == null || !r.Build()) continue;
            if (!table.TryGetValue(r.eventName, out var list)) table[r.eventName] = list = new();
            list.Add(r);
        }
        return table;
    }
}
