/*
 * Rewrites references in a freshly cloned component by reflection. Element.Instantiate first
 * clones the whole tree, filling a map from each template element to its copy, and then calls
 * Remap for every cloned component; the map must be complete by then, since a field may point
 * anywhere in the tree. FieldsOf picks the fields worth checking, and MapValue translates each
 * value, leaving references to things outside the template as they are.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Sipwheel.Platform.Elements;

/// <summary>
/// After a template is copied, fields of the copy's components that point at elements or components inside
/// the template are pointed at their counterparts in the copy, so a copy never drives the template.
/// </summary>
internal static class ComponentRemapper
{
    /// <summary>
    /// Reflection results per component type, shared by all remaps.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Remap(Component comp, Dictionary<Element, Element> map)
    {
        foreach (var f in FieldsOf(comp.GetType()))
        {
            var v = f.GetValue(comp);
            if (v == null) continue;
            var nv = MapValue(v, map, out var changed);
            if (changed) f.SetValue(comp, nv);
        }
    }

    private static object? MapValue(object v, Dictionary<Element, Element> map, out bool changed)
    {
        changed = false;
        switch (v)
        {
            case Element e when map.TryGetValue(e, out var ce):
                changed = true;
                return ce;
            case Component c when c.Element != null && map.TryGetValue(c.Element, out var owner):
                // Components have no map of their own and are matched by position: the third
                // component of a template element becomes the third of its copy. This relies on
                // CloneTree adding clones in the same order.
                var idx = IndexOf(c.Element.Components, c);
                if (idx >= 0 && idx < owner.Components.Count)
                {
                    changed = true;
                    return owner.Components[idx];
                }
                return v;
            case Array arr when IsMappable(arr.GetType().GetElementType()!):
                {
                    // The memberwise copy shares this array with the template, so items are
                    // replaced in a clone; writing in place would redirect the template too. If no
                    // item maps, the shared array stays.
                    var copy = (Array)arr.Clone();
                    for (var i = 0; i < copy.Length; i++)
                    {
                        var item = copy.GetValue(i);
                        if (item == null) continue;
                        var ni = MapValue(item, map, out var ch);
                        if (ch) { copy.SetValue(ni, i); changed = true; }
                    }
                    return changed ? copy : v;
                }
            case IList list when v.GetType().IsGenericType && IsMappable(v.GetType().GetGenericArguments()[0]):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list)
                    {
                        // Nulls are added to keep later items at their index; the array case can
                        // skip them because its clone already holds them.
                        if (item == null) { copy.Add(null); continue; }
                        var ni = MapValue(item, map, out var ch);
                        copy.Add(ni);
                        changed |= ch;
                    }
                    return changed ? copy : v;
                }
        }
        return v;
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }

    private static bool IsMappable(Type t) => typeof(Element).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    private static FieldInfo[] FieldsOf(Type t) => Fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Climbs the base types one by one because GetFields does not return the private fields of
        // a base class. It stops before Component, whose Element reference CloneFor has already
        // set.
        for (var cur = type; cur != null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name == "<Element>k__BackingField") continue;
                var ft = f.FieldType;
                // The declared type decides: an element or component, an array of them, or a
                // generic type implementing the non-generic IList, such as List<Element>.
                if (IsMappable(ft) || ft.IsArray && IsMappable(ft.GetElementType()!) ||
                    ft.IsGenericType && typeof(IList).IsAssignableFrom(ft) && IsMappable(ft.GetGenericArguments()[0]))
                    list.Add(f);
            }
        }
        return list.ToArray();
    });
}
