using System.Text.Json;

namespace Vantoro.DevServer;

/// <summary>
/// The fault switches of a running server. Safe to change from any thread while requests are served; each request
/// takes the first matching rule that is not spent.
/// </summary>
public sealed class FaultSet
{
    readonly object _lock = new();
    readonly List<FaultRule> _rules = [];

    /// <summary>Adds rules after the existing ones (the counters of the added rules start at 0).</summary>
    public void Add(params IEnumerable<FaultRule> rules)
    {
        var copies = Prepare(rules);
        lock (_lock) _rules.AddRange(copies);
    }

    /// <summary>Replaces every rule.</summary>
    public void Set(params IEnumerable<FaultRule> rules)
    {
        var copies = Prepare(rules);
        lock (_lock)
        {
            _rules.Clear();
            _rules.AddRange(copies);
        }
    }

    /// <summary>Removes every rule: the server answers normally again.</summary>
    public void Clear()
    {
        lock (_lock) _rules.Clear();
    }

    /// <summary>A snapshot of the rules with their hit counts.</summary>
    public IReadOnlyList<FaultRule> Rules
    {
        get { lock (_lock) return _rules.Select(r => r with { }).ToList(); }
    }

    /// <summary>Takes the rule that hits this request and counts the hit; null when none does.</summary>
    internal FaultRule? Take(string method, string path)
    {
        lock (_lock)
        {
            foreach (var rule in _rules)
            {
                if (rule.Spent || !rule.Matches(method, path)) continue;
                rule.Hits++;
                return rule with { };
            }
        }
        return null;
    }

    static List<FaultRule> Prepare(IEnumerable<FaultRule> rules)
    {
        var copies = new List<FaultRule>();
        foreach (var rule in rules)
        {
            ArgumentNullException.ThrowIfNull(rule);
            rule.Validate();
            copies.Add(rule with { Hits = 0 });
        }
        return copies;
    }

    /// <summary>Reads rules from JSON: one rule object, an array of them, or <c>{ "rules": [...] }</c>.</summary>
    public static List<FaultRule> Parse(string json)
    {
        JsonElement root;
        try { root = JsonDocument.Parse(json, Json.DocumentOptions).RootElement; }
        catch (JsonException e) { throw new ArgumentException("fault rules are not valid JSON: " + e.Message); }

        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("rules", out var list) &&
            root.EnumerateObject().Count() == 1)
            root = list;
        var elements = root.ValueKind switch
        {
            JsonValueKind.Array => root.EnumerateArray().ToList(),
            JsonValueKind.Object => [root],
            _ => throw new ArgumentException("fault rules must be a JSON object or an array of objects"),
        };
        var rules = new List<FaultRule>();
        foreach (var element in elements)
        {
            FaultRule? rule;
            try { rule = element.Deserialize<FaultRule>(Json.Strict); }
            catch (JsonException e) { throw new ArgumentException("bad fault rule " + element.GetRawText() + ": " + e.Message); }
            if (rule is null) throw new ArgumentException("a fault rule is null");
            rule.Validate();
            rules.Add(rule);
        }
        return rules;
    }
}
