/*
 * Maps records to document fields and back by reflection. Writing goes through ToFields, which
 * reads each member and normalizes its value; reading goes through FromFields, which creates the
 * record and sets each member from ConvertValue. ConvertValue picks the conversion from the stored
 * kind and the member's type, and calls itself for list items and map values and FromFields for
 * nested records. The only shared state is a thread-safe cache of each type's members.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Kelvro.Platform.Database;

/// <summary>
/// Converts records to and from document fields by member name (or <see cref="DocumentFieldAttribute"/>): public
/// read-write properties and public fields, nested records, lists, arrays and maps with text keys. A document field
/// without a member is ignored; a member without a field keeps its default; a value that does not fit its member
/// fails the whole conversion with invalid-argument.
/// </summary>
public static class RecordMapper
{
    /// <summary>
    /// Get and Set are the reflection calls of one property or field, so values pass through them
    /// boxed and must already have the member's type.
    /// </summary>
    private sealed record Member(string Field, Type Type, Func<object, object?> Get, Action<object, object?> Set);

    /// <summary>
    /// Filled by MembersOf on a type's first use, so reflection over its members is not repeated
    /// for each record.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Member[]> Members = new();

    public static Dictionary<string, object?> ToFields(object record) => ToFields(record, 1);

    /// <summary><paramref name="level"/> counts the maps, lists and records around the record's members, itself included.</summary>
    internal static Dictionary<string, object?> ToFields(object record, int level)
    {
        // The runtime type decides, so a derived record held in a base-typed variable is stored
        // with its derived members too.
        var members = MembersOf(record.GetType());
        // Delegates, types and tasks are refused by kind, whatever members they have, because they
        // are not data.
        if (members.Length == 0 || record is Delegate or Type or Task)
            throw DocumentValues.Invalid($"a {record.GetType().Name} cannot be stored: it has no public read-write members");
        var fields = new Dictionary<string, object?>(StringComparer.Ordinal);
        // If two members share a field name, the later one in MembersOf's order replaces the
        // earlier.
        foreach (var member in members)
            fields[member.Field] = DocumentValues.Normalize(member.Get(record), level);
        return fields;
    }

    public static T FromFields<T>(IReadOnlyDictionary<string, object?> fields, DocumentDatabase? database) =>
        (T)FromFields(fields, typeof(T), database);

    public static object FromFields(IReadOnlyDictionary<string, object?> fields, Type type, DocumentDatabase? database)
    {
        // A struct passes without a declared constructor, because Activator can make its default
        // value.
        if (type.GetConstructor(Type.EmptyTypes) is null && !type.IsValueType)
            throw DocumentValues.Invalid($"{type.Name} needs a parameterless constructor to be read from a document");
        // Held as object so that a struct stays in one box, which the setters change in place;
        // unboxing it before the loop would lose the values.
        var record = Activator.CreateInstance(type)!;
        foreach (var member in MembersOf(type))
        {
            // An absent field leaves what the constructor or initializer set, while a field stored
            // as null goes on to ConvertValue.
            if (!fields.TryGetValue(member.Field, out var stored)) continue;
            try { member.Set(record, ConvertValue(stored, member.Type, database)); }
            catch (DatabaseException ex)
            {
                // Each level puts its own field in front, so a bad value in a nested record reads
                // as "field 'Home' of Person: field 'Zip' of Address: ...".
                throw DocumentValues.Invalid($"field '{member.Field}' of {type.Name}: {ex.Message}");
            }
        }
        return record;
    }

    /// <summary>Converts one stored value to <paramref name="target"/>.</summary>
    public static object? ConvertValue(object? stored, Type target, DocumentDatabase? database)
    {
        var underlying = Nullable.GetUnderlyingType(target);
        if (stored is null)
        {
            // Null fits reference types and nullable value types: int? gets null, int fails.
            // Nullable annotations on reference types are not looked at.
            if (!target.IsValueType || underlying is not null) return null;
            throw DocumentValues.Invalid($"null does not fit {target.Name}");
        }
        // From here int? is treated as int; a boxed int can be set on an int? member.
        var type = underlying ?? target;
        if (type == typeof(object)) return ToPlain(stored, database);
        // The guards look at the stored kind and the wanted type together. A pair that no case
        // accepts, such as a bool for an int, falls through to the failure at the end.
        switch (stored)
        {
            case long l when IsNumeric(type): return ConvertNumber(l, type);
            case double d when IsNumeric(type): return ConvertFraction(d, type);
            // The number need not belong to a named enum member.
            case long l when type.IsEnum: return Enum.ToObject(type, l);
            // Matching is case-sensitive, and a text that does not parse falls through to the
            // failure below.
            case string s when type.IsEnum && Enum.TryParse(type, s, out var parsed): return parsed;
            case string s when type == typeof(string): return s;
            case bool b when type == typeof(bool): return b;
            case Timestamp t when type == typeof(Timestamp): return t;
            case Timestamp t when type == typeof(DateTime): return t.ToDateTime();
            case Timestamp t when type == typeof(DateTimeOffset): return t.ToDateTimeOffset();
            case GeoPoint g when type == typeof(GeoPoint): return g;
            // Copied, so that a caller changing its array does not change the stored value.
            case byte[] bytes when type == typeof(byte[]): return bytes.ToArray();
            case ReferenceValue r when type == typeof(DocumentReference):
                // Only a reference needs the database, so documents without reference members can
                // be read with null.
                return (database ?? throw DocumentValues.Invalid("a reference needs a database")).Document(r.Path);
            case ReferenceValue r when type == typeof(string): return r.Path;
            case List<object?> list: return ConvertList(list, type, database);
            case Dictionary<string, object?> map: return ConvertMap(map, type, database);
        }
        throw DocumentValues.Invalid($"a {DocumentValues.KindOf(stored)} value does not fit {type.Name}");
    }

    /// <summary>The caller's view of a stored value for untyped reads: references become <see cref="DocumentReference"/>s, collections are copies.</summary>
    public static object? ToPlain(object? stored, DocumentDatabase? database) => stored switch
    {
        ReferenceValue r when database is not null => database.Document(r.Path),
        byte[] bytes => bytes.ToArray(),
        List<object?> list => list.Select(v => ToPlain(v, database)).ToList(),
        Dictionary<string, object?> map => map.ToDictionary(e => e.Key, e => ToPlain(e.Value, database), StringComparer.Ordinal),
        _ => stored,
    };

    /// <summary>
    /// The range runs from SByte to Decimal and so leaves out bool, char and DateTime. An enum
    /// reports the code of its underlying type, hence the extra test that leaves enums to their own
    /// cases.
    /// </summary>
    private static bool IsNumeric(Type type) => Type.GetTypeCode(type) is >= TypeCode.SByte and <= TypeCode.Decimal && !type.IsEnum;

    /// <summary>A double into a number member: a float takes only finite values within its range, a whole-number type only whole ones.</summary>
    private static object ConvertFraction(double d, Type type)
    {
        // A double member takes the value as it is, NaN and the infinities included.
        if (type == typeof(double)) return d;
        string text = d.ToString("R", CultureInfo.InvariantCulture);
        if (type == typeof(float))
            return double.IsFinite(d) && Math.Abs(d) <= float.MaxValue ? (float)d : throw DocumentValues.Invalid($"{text} is not a finite Single");
        // Must come before the decimal cast and the whole-number tests, which are meant for finite
        // values only.
        if (!double.IsFinite(d)) throw DocumentValues.Invalid($"{text} does not fit {type.Name}");
        if (type == typeof(decimal))
        {
            try { return (decimal)d; }
            catch (OverflowException) { throw DocumentValues.Invalid($"{text} is outside the range of Decimal"); }
        }
        // 3.0 goes into an int as 3, while 2.5 is refused rather than rounded.
        if (d != Math.Floor(d)) throw DocumentValues.Invalid($"{text} does not fit {type.Name}");
        // Keeps the cast to long in range. The lower bound is exactly long.MinValue and allowed;
        // the upper is one above long.MaxValue, which a double cannot hold exactly, and is
        // therefore excluded.
        if (d < -9.2233720368547758E18 || d >= 9.2233720368547758E18) throw DocumentValues.Invalid($"{text} is outside the range of {type.Name}");
        // The narrower range is checked there: 300.0 for a byte becomes 300 and fails as outside
        // the range of Byte.
        return ConvertNumber((long)d, type);
    }

    private static object ConvertNumber(long value, Type type)
    {
        // ChangeType returns a box of exactly the wanted type and throws on overflow, for example
        // for -1 into a uint.
        try { return Convert.ChangeType(value, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw DocumentValues.Invalid($"{value} is outside the range of {type.Name}"); }
    }

    private static object ConvertList(List<object?> list, Type type, DocumentDatabase? database)
    {
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            // An array cannot grow, so it is made at its full length and filled by index; an empty
            // list gives an empty array.
            var array = Array.CreateInstance(element, list.Count);
            for (int i = 0; i < list.Count; i++) array.SetValue(ConvertValue(list[i], element, database), i);
            return array;
        }
        var itemType = ElementType(type, typeof(IEnumerable<>))
            ?? throw DocumentValues.Invalid($"a list does not fit {type.Name}");
        // An interface such as IReadOnlyList<int> cannot be created, so a List<int> stands behind
        // it. A concrete type is created itself and has to offer a parameterless constructor and
        // IList.
        var concrete = type.IsInterface ? typeof(List<>).MakeGenericType(itemType) : type;
        var result = (IList)Activator.CreateInstance(concrete)!;
        foreach (var item in list) result.Add(ConvertValue(item, itemType, database));
        return result;
    }

    private static object ConvertMap(Dictionary<string, object?> map, Type type, DocumentDatabase? database)
    {
        var dictionaryType = type.IsGenericType && type.GetGenericArguments().Length == 2 ? type : null;
        // Being enumerable tells a dictionary from a record that happens to have two type
        // parameters; such a record is read by its members below.
        if (dictionaryType is not null && typeof(IEnumerable).IsAssignableFrom(type))
        {
            var args = type.GetGenericArguments();
            if (args[0] != typeof(string)) throw DocumentValues.Invalid($"map keys are text; {type.Name} has {args[0].Name} keys");
            var concrete = type.IsInterface ? typeof(Dictionary<,>).MakeGenericType(args) : type;
            var result = (IDictionary)Activator.CreateInstance(concrete)!;
            foreach (var (key, value) in map) result[key] = ConvertValue(value, args[1], database);
            return result;
        }
        // Without this test an int member would get 0 from a map: as a value type it passes
        // FromFields' constructor check, and it has no members to set.
        if (type == typeof(string) || type.IsPrimitive) throw DocumentValues.Invalid($"a map does not fit {type.Name}");
        return FromFields(map, type, database);
    }

    private static Type? ElementType(Type type, Type openInterface)
    {
        // GetInterfaces does not list the type itself, so a member declared as IEnumerable<T> has
        // to be recognized here.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == openInterface) return type.GetGenericArguments()[0];
        return type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == openInterface)
            ?.GetGenericArguments()[0];
    }

    /// <summary>
    /// Threads that meet a new type together may each build its array, but GetOrAdd keeps one and
    /// gives it to all of them.
    /// </summary>
    private static Member[] MembersOf(Type type) => Members.GetOrAdd(type, static t =>
    {
        var members = new List<Member>();
        foreach (var property in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            // Init-only properties count as writable, since reflection can set them. Indexers are
            // left out because they need an argument.
            if (!property.CanRead || !property.CanWrite || property.GetIndexParameters().Length > 0) continue;
            // CanWrite is also true for a private setter; GetSetMethod answers only for a public
            // one.
            if (property.GetSetMethod() is null || property.IsDefined(typeof(DocumentIgnoreAttribute))) continue;
            var name = property.GetCustomAttribute<DocumentFieldAttribute>()?.Name ?? property.Name;
            members.Add(new Member(name, property.PropertyType, property.GetValue, property.SetValue));
        }
        foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Readonly fields are skipped, and constants never appear because only instance fields
            // are asked for.
            if (field.IsInitOnly || field.IsDefined(typeof(DocumentIgnoreAttribute))) continue;
            var name = field.GetCustomAttribute<DocumentFieldAttribute>()?.Name ?? field.Name;
            members.Add(new Member(name, field.FieldType, field.GetValue, field.SetValue));
        }
        return members.ToArray();
    });
}
