/*
 * Compares an expected codec value with an actual one and fails the running test at the first
 * difference, naming the path that leads to it. Equal chooses the comparison from the expected
 * value's runtime type and calls itself for dictionary values and list items, lengthening the path
 * at each level. The helpers reduce text and byte arrays to UTF-8 bytes for comparison and to
 * readable text for messages.
 */
using System.Collections;
using System.Text;

namespace ZoHost.Scripting.Tests.Modules.Pb;

/// <summary>Deep comparison of codec values: numbers by type and value, strings by bytes.</summary>
public static class ProtoValueAssert
{
    public static void Equal(object? expected, object? actual, string path = "")
    {
        switch (expected)
        {
            case null:
                Assert.True(actual is null, $"{path}: expected nil, got {actual}");
                return;
            // This case must come before IList, because a byte array is an IList too. A string set
            // against a number fails the guard and ends in the default case as a type mismatch.
            case string or byte[] when actual is string or byte[]:
                Assert.True(Bytes(expected).AsSpan().SequenceEqual(Bytes(actual)),
                    $"{path}: expected '{Show(expected)}', got '{Show(actual)}'");
                // Expected bytes accept text with the same content, but expected text does not
                // accept bytes.
                Assert.True(expected is byte[] || actual is string, $"{path}: an enum name should be text, got bytes");
                return;
            case IDictionary e:
            {
                var a = Assert.IsAssignableFrom<IDictionary>(actual);
                // The loop visits only expected keys, so this count is what catches extra ones.
                Assert.True(e.Count == a.Count,
                    $"{path}: expected keys [{Keys(e)}], got [{Keys(a)}]");
                foreach (DictionaryEntry entry in e)
                {
                    // Keys are scanned because a byte array hashes by reference; the actual side's
                    // own key object is then used for the lookup.
                    var match = a.Keys.Cast<object>().FirstOrDefault(k => KeyEquals(k, entry.Key));
                    Assert.True(match is not null, $"{path}: missing key {Show(entry.Key)}");
                    Equal(entry.Value, a[match], $"{path}.{Show(entry.Key)}");
                }
                return;
            }
            case IList e:
            {
                var a = Assert.IsAssignableFrom<IList>(actual);
                Assert.True(e.Count == a.Count, $"{path}: expected {e.Count} items, got {a.Count}");
                for (int i = 0; i < e.Count; i++) Equal(e[i], a[i], $"{path}[{i + 1}]");
                return;
            }
            default:
                Assert.True(actual is not null && expected.GetType() == actual.GetType() && expected.Equals(actual),
                    $"{path}: expected {expected} ({expected.GetType().Name}), got {actual} ({actual?.GetType().Name})");
                return;
        }
    }

    static bool KeyEquals(object a, object b) =>
        a is string or byte[] && b is string or byte[] ? Bytes(a).AsSpan().SequenceEqual(Bytes(b)) : a.Equals(b);

    static byte[] Bytes(object? value) => value as byte[] ?? Encoding.UTF8.GetBytes((string)value!);

    static string Show(object? value) => value is byte[] b ? Encoding.UTF8.GetString(b) : $"{value}";

    static string Keys(IDictionary d) => string.Join(", ", d.Keys.Cast<object>().Select(Show).Order());
}
