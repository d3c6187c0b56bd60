using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Slashline.Engine;

// A field's value, read from the file once when the template is parsed: a copy then builds it without going back to
// the text, and shares what nothing can change (numbers, vectors, colours, names).
public sealed partial class ObjectTemplate
{
    sealed class FieldPlan(FieldInfo field, ValuePlan value, string member)
    {
        public FieldInfo Field { get; } = field;
        public ValuePlan Value { get; } = value;
        public string Member { get; } = member;
    }

    /// <summary>Where a value lands once a reference in it is known: a field, an item of a collection being built, or a
    /// collection to be made again from its items. Kept as it is until the reference is set, so that resolving
    /// references makes no delegates.</summary>
    readonly struct Slot
    {
        readonly object? target;
        readonly FieldInfo? field;
        readonly List<object?>? items;
        readonly int index;
        readonly CollectionRefresh? refresh;

        Slot(object? target, FieldInfo? field, List<object?>? items, int index, CollectionRefresh? refresh)
        {
            this.target = target;
            this.field = field;
            this.items = items;
            this.index = index;
            this.refresh = refresh;
        }

        public static Slot OfField(object target, FieldInfo field) => new(target, field, null, 0, null);
        public static Slot OfItem(List<object?> items, int index) => new(null, null, items, index, null);
        public static Slot Of(CollectionRefresh refresh) => new(null, null, null, 0, refresh);
        /// <summary>A value inside a struct record: it was copied out, so a later reference has nowhere to go.</summary>
        public static Slot Nowhere => default;

        public void Set(object? x)
        {
            if (refresh != null) refresh.Run();
            else if (field != null) field.SetValue(target, x);
            else if (items != null) items[index] = x;
        }
    }

    /// <summary>A collection holding references, made again from its items once they are all known.</summary>
    sealed class CollectionRefresh(Type type, Type elem, List<object?> values, Slot slot)
    {
        public void Run() => slot.Set(ValueReader.MakeCollection(type, elem, values));
    }

    abstract class ValuePlan
    {
        /// <summary>The value for a field of this plan's type: <see cref="Deferred"/> when a reference fills it later.</summary>
        public abstract object? Make(ObjectTemplate owner, object? current, Transform root, List<(Fixup, string)> fixups, Slot slot);
        /// <summary>The same value for every copy, safe to share.</summary>
        public virtual bool IsShared => false;
    }

    sealed class ConstantPlan(object? value) : ValuePlan
    {
        public readonly object? Value = value;
        public override object? Make(ObjectTemplate owner, object? current, Transform root, List<(Fixup, string)> fixups, Slot slot) => Value;
        public override bool IsShared => true;
    }

    sealed class RefPlan(string path, Type type, string member) : ValuePlan
    {
        public override object? Make(ObjectTemplate owner, object? current, Transform root, List<(Fixup, string)> fixups, Slot slot)
        {
            fixups.Add((new Fixup(root, path, type, slot, member), owner.ResourcePath));
            return Deferred;
        }
    }

    sealed class AssetPlan(string path, Type type) : ValuePlan
    {
        public override object? Make(ObjectTemplate owner, object? current, Transform root, List<(Fixup, string)> fixups, Slot slot) =>
            Resources.Load(path, type);
    }

    sealed class CollectionPlan(Type type, Type elem, ValuePlan[] items) : ValuePlan
    {
        // Built once when every item is shared: a copy gets its own collection filled from it.
        readonly object? prototype = Array.TrueForAll(items, i => i.IsShared)
            ? ValueReader.MakeCollection(type, elem, items.Select(i => ((ConstantPlan)i).Value).ToList())
            : null;

        public override object? Make(ObjectTemplate owner, object? current, Transform root, List<(Fixup, string)> fixups, Slot slot)
        {
            if (prototype is Array array) return array.Clone();
            if (prototype is IList list)
            {
                var copy = (IList)Activator.CreateInstance(type)!;
                foreach (var x in list) copy.Add(x);
                return copy;
            }
            var waiting = fixups.Count;
            // The items of the collection being made.
            var values = KeptLists<object?>.Take();
            var deferred = false;
            for (var i = 0; i < items.Length; i++)
            {
                values.Add(null);
                var x = items[i].Make(owner, null, root, fixups, Slot.OfItem(values, i));
                if (ReferenceEquals(x, Deferred)) deferred = true;
                else values[i] = x;
            }
            if (!deferred && fixups.Count == waiting)
            {
                var made = ValueReader.MakeCollection(type, elem, values);
                KeptLists<object?>.GiveBack(values, 8);
                return made;
            }
            // Refresh the collection once the references are known: its own, or those of a collection among its items,
            // which replaces that item in the list (their refreshes come first, so this one sees the final items).
            fixups.Add((new Fixup(root, "", typeof(Transform), Slot.Of(new CollectionRefresh(type, elem, values, slot)), ""), owner.ResourcePath));
            return ValueReader.MakeCollection(type, elem, values);
        }
    }

    sealed class RecordPlan(Type type, FieldPlan[] fields) : ValuePlan
    {
        public override object? Make(ObjectTemplate owner, object? current, Transform root, List<(Fixup, string)> fixups, Slot slot)
        {
            var record = current ?? Activator.CreateInstance(type)!;
            foreach (var f in fields)
            {
                if (type.IsValueType)
                {
                    var x = f.Value.Make(owner, f.Value is RecordPlan ? f.Field.GetValue(record) : null, root, fixups, Slot.Nowhere);
                    if (!ReferenceEquals(x, Deferred)) f.Field.SetValue(record, x);
                }
                else SetField(owner, record, f, root, fixups);
            }
            return record;
        }
    }

    static readonly ConstantPlan NullPlan = new(null);

    static void SetField(ObjectTemplate owner, object target, FieldPlan f, Transform root, List<(Fixup, string)> fixups)
    {
        // Only a record merges into what the field holds already.
        var current = f.Value is RecordPlan ? f.Field.GetValue(target) : null;
        var v = f.Value.Make(owner, current, root, fixups, Slot.OfField(target, f.Field));
        if (!ReferenceEquals(v, Deferred)) f.Field.SetValue(target, v);
    }

    /// <summary>The plan of a checked value, in the order a copy would read it.</summary>
    static ValuePlan PlanValue(JsonElement v, Type type, string member)
    {
        if (v.ValueKind == JsonValueKind.Null) return NullPlan;
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r)) return new RefPlan(r.GetString() ?? "", type, member);
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a)) return new AssetPlan(a.GetString() ?? "", type);
        if (Resources.IsLoadable(type) && v.ValueKind == JsonValueKind.String && type != typeof(string)) return new AssetPlan(v.GetString() ?? "", type);
        var elem = ValueReader.ElementType(type);
        if (elem != null)
        {
            var items = new List<ValuePlan>();
            var i = 0;
            foreach (var e in v.EnumerateArray()) items.Add(PlanValue(e, elem, member + "[" + i++ + "]"));
            return new CollectionPlan(type, elem, items.ToArray());
        }
        if (ValueReader.IsPlainRecord(type) && v.ValueKind == JsonValueKind.Object)
        {
            var fields = new List<FieldPlan>();
            foreach (var p in v.EnumerateObject())
            {
                var f = FindField(type, p.Name)!;
                fields.Add(new FieldPlan(f, PlanValue(p.Value, f.FieldType, Join(member, p.Name)), Join(member, p.Name)));
            }
            return new RecordPlan(type, fields.ToArray());
        }
        // Numbers, vectors, colours, names and choices: boxed once, copied into each field that takes them.
        return new ConstantPlan(ValueReader.Read(v, type));
    }
}
