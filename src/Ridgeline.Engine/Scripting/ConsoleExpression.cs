/*
 * Reads, sets and calls members of the running game by reflection, from a path typed as text.
 * Parse cuts the path into segments, and Evaluate resolves the first one to a root or class and
 * then moves a Walk along the rest, recording each Link with the owner it was read from. Set and
 * Call stop the walk before the last segment and treat that one themselves; Set also uses the
 * recorded steps to store changed structs back. A wrong path raises ScriptError, while a path that
 * is stopped by the state of the game, such as a null or a destroyed object, raises
 * ConsoleFailure.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Ridgeline.Engine.Scripting;

/// <summary>
/// Console expressions: a dotted path from a root (a registered root such as <c>Time</c> or <c>Scene</c>, else a class
/// by its simple name) through fields, properties, components of scene objects and <c>[i]</c> indexes.
/// Members are matched by exact name first, then ignoring case.
/// </summary>
internal static class ConsoleExpression
{
    /// <summary>
    /// Holds visibility only: reflection finds nothing unless Static or Instance is added, which
    /// FindMethod does through its kind argument.
    /// </summary>
    private const BindingFlags Any = BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>One step of a path: a name and the indexes that follow it (<c>Levels[2]</c>).</summary>
    internal readonly record struct Segment(string Name, IReadOnlyList<string> Indexes);

    /// <summary>How a value was reached: read it from its owner, and (when allowed) write it back.</summary>
    internal abstract class Link
    {
        public abstract string Describe { get; }
        /// <summary>
        /// The type that Set expects; the typed literal is converted to it before it is written.
        /// </summary>
        public abstract Type ValueType { get; }
        public abstract object? Get(object? owner);

        /// <summary>
        /// A link that can be written overrides both this and CanSet; the others inherit the
        /// refusal.
        /// </summary>
        public virtual void Set(object? owner, object? value) => throw new ScriptError($"{Describe} cannot be set");

        public virtual bool CanSet => false;
    }

    /// <summary>A path walked to its end: each link with the owner it was read from.</summary>
    internal sealed class Walk
    {
        /// <summary>
        /// In path order, starting after the root or class, which has no step of its own. Set reads
        /// the list backwards, so every member or index that is read must be added here.
        /// </summary>
        public readonly List<(object? Owner, Link Link)> Steps = new();
        /// <summary>
        /// Null while StaticType is set; the first member read from the class clears StaticType and
        /// fills this instead.
        /// </summary>
        public object? Value;

        /// <summary>The type whose static members the path stands on when it ends at a class.</summary>
        public Type? StaticType;
    }

    /// <summary>
    /// Splits the text without looking anything up: Levels[2].Name gives the segment Levels with
    /// index 2 and the segment Name with no index. Index text is kept as written apart from outer
    /// spaces, so it may hold dots, slashes and inner spaces, which would end or spoil a name.
    /// </summary>
    public static List<Segment> Parse(string text)
    {
        var segments = new List<Segment>();
        int i = 0;
        if (string.IsNullOrWhiteSpace(text)) throw new ScriptError("an expression is missing");
        while (i < text.Length)
        {
            int start = i;
            while (i < text.Length && text[i] != '.' && text[i] != '[')
            {
                if (char.IsWhiteSpace(text[i]) || text[i] == ']') throw new ScriptError($"\"{text}\" is not an expression (unexpected '{text[i]}')");
                i++;
            }
            var name = text[start..i];
            if (name.Length == 0) throw new ScriptError($"\"{text}\" is not an expression (a name is missing at {start + 1})");
            var indexes = new List<string>();
            while (i < text.Length && text[i] == '[')
            {
                // Counting the depth lets an index contain brackets of its own. The loop stops one
                // past the matching bracket, hence the i - 1 in the slice: in a[12] from is 2 and
                // i ends at 5, so the text from 2 up to 4 is 12.
                int depth = 1, from = ++i;
                while (i < text.Length && depth > 0)
                {
                    if (text[i] == '[') depth++;
                    else if (text[i] == ']') depth--;
                    i++;
                }
                if (depth > 0) throw new ScriptError($"\"{text}\" is not an expression (a ']' is missing)");
                indexes.Add(text[from..(i - 1)].Trim());
            }
            segments.Add(new Segment(name, indexes));
            if (i < text.Length)
            {
                // A name stops only at a dot, an opening bracket or the end, so anything else here
                // follows a closing bracket, as the b in a[0]b does.
                if (text[i] != '.') throw new ScriptError($"\"{text}\" is not an expression (expected '.' at {i + 1})");
                i++;
                // Without this check the outer loop would simply end, and Time. would pass as
                // Time.
                if (i == text.Length) throw new ScriptError($"\"{text}\" is not an expression (it ends with '.')");
            }
        }
        return segments;
    }

    /// <summary>Walks the path (all of it, or all but the last segment when <paramref name="stopBeforeLast"/>).</summary>
    public static Walk Evaluate(Host host, string text, bool stopBeforeLast = false)
    {
        var segments = Parse(text);
        var walk = new Walk();
        // The first segment is resolved even when it is also the last, so stopBeforeLast changes
        // nothing for a path of one segment.
        int end = stopBeforeLast ? segments.Count - 1 : segments.Count;
        var first = segments[0];
        // Roots are asked before classes, so a root hides a class of the same name. A root may
        // yield null; that becomes a failure only when the path goes on from it.
        var root = ConsoleRoots.Find(first.Name);
        string path = first.Name;
        if (root != null)
        {
            walk.Value = root(host);
        }
        else
        {
            var type = ConsoleTypes.Find(first.Name)
                ?? throw new ScriptError($"unknown name \"{first.Name}\": not a console root nor a class of the game");
            walk.StaticType = type;
            if (first.Indexes.Count > 0) throw new ScriptError($"{first.Name} is a class and cannot be indexed");
        }
        // A class has already refused its indexes above, so only a root's value is indexed here.
        if (root != null) ApplyIndexes(walk, first, ref path);
        for (int s = 1; s < end; s++)
        {
            var seg = segments[s];
            // Step gets the path as walked so far, without the new name, because its messages say
            // what was null or lacked the member.
            Step(host, walk, seg.Name, path);
            path += "." + seg.Name;
            ApplyIndexes(walk, seg, ref path);
        }
        return walk;
    }

    private static void ApplyIndexes(Walk walk, Segment seg, ref string path)
    {
        // Indexes apply from left to right, each to the result of the one before, and the path
        // grows with them: if Levels[2] is null, reading Levels[2][0] reports exactly Levels[2].
        foreach (var index in seg.Indexes)
        {
            if (walk.Value == null) throw new ConsoleFailure($"{path} is null");
            var link = IndexLink.For(walk.Value, index, path);
            var owner = walk.Value;
            walk.Value = link.Get(owner);
            walk.Steps.Add((owner, link));
            path += "[" + index + "]";
        }
    }

    /// <summary>Moves the walk one member further.</summary>
    private static void Step(Host host, Walk walk, string name, string path)
    {
        if (walk.StaticType is Type type)
        {
            var link = MemberLink.Find(type, name, isStatic: true);
            if (link == null && typeof(Component).IsAssignableFrom(type))
            {
                // No class-wide member: the scene's first component of that class stands in.
                var instance = FirstComponent(host, type)
                    ?? throw new ConsoleFailure($"there is no {type.Name} in the scene (looking for {path}.{name})");
                walk.StaticType = null;
                walk.Value = instance;
                Step(host, walk, name, path);
                return;
            }
            if (link == null) throw new ScriptError($"{type.Name} has no class-wide member \"{name}\"");
            walk.StaticType = null;
            walk.Value = link.Get(null);
            walk.Steps.Add((null, link));
            return;
        }
        var owner = walk.Value;
        // Destroyed objects are stopped here although their reference is not null, so their stale
        // members are not read.
        if (IsNull(owner)) throw new ConsoleFailure($"{path} is null");
        var found = FindOn(owner!, name) ?? throw new ScriptError($"{path} ({TypeName(owner!.GetType())}) has no member \"{name}\"");
        // The owner found may differ from the current value: a member that a component lacks can
        // come from its scene object. The step must record the owner that was really read.
        walk.Value = found.Link.Get(found.Owner);
        walk.Steps.Add((found.Owner, found.Link));
    }

    private static Component? FirstComponent(Host host, Type type)
    {
        // The first active component in scene order is returned at once; the first inactive one is
        // only remembered, and serves when no active one turns up. Null means that the scene has
        // none of this class.
        Component? inactive = null;
        foreach (var c in host.Scene.OrderedComponents())
            if (type.IsInstanceOfType(c))
            {
                if (c.Object.ActiveInHierarchy) return c;
                inactive ??= c;
            }
        return inactive;
    }

    /// <summary>A member of a value: scene objects offer <c>active</c> and their components by class name; a component
    /// falls back to its scene object's members and components.</summary>
    private static (object Owner, Link Link)? FindOn(object owner, string name)
    {
        // The order settles name clashes: the exact word active, a component by exact name, a
        // member of the scene object in any case, and last a component ignoring case. A loosely
        // typed name thus reaches a member before a component.
        if (owner is SceneObject so)
        {
            if (name == "active") return (so, ActiveLink.Instance);
            if (ComponentLink.Find(so, name, ignoreCase: false) is Link c) return (so, c);
            if (MemberLink.Find(typeof(SceneObject), name, isStatic: false) is Link m) return (so, m);
            if (ComponentLink.Find(so, name, ignoreCase: true) is Link ci) return (so, ci);
            return null;
        }
        // The component's own members come first, so they hide equally named ones of its scene
        // object. The recursion ends after one level, because a scene object does not lead back
        // here.
        if (MemberLink.Find(owner.GetType(), name, isStatic: false) is Link link) return (owner, link);
        if (owner is Component comp && comp.Object != null) return FindOn(comp.Object, name);
        return null;
    }

    /// <summary>Null, or a scene object or component that has been destroyed.</summary>
    public static bool IsNull(object? value) =>
        value == null || value is SceneObject { IsDestroyed: true } || value is Component { Removed: true };

    // ---- setting ----

    /// <summary>Sets the value at the end of the path; value types on the way are written back to their owners.</summary>
    public static void Set(Host host, string text, Token literal)
    {
        // This walk serves the plain member case. For an indexed last segment it is replaced
        // below, so the root and the getters before that segment are read twice.
        var walk = Evaluate(host, text, stopBeforeLast: true);
        var segments = Parse(text);
        var last = segments[^1];
        // This also refuses an indexed root such as X[3], which is a single segment.
        if (segments.Count == 1) throw new ScriptError($"{text} is a root and cannot be set");
        object? owner;
        Link link;
        if (last.Indexes.Count > 0)
        {
            // Setting an element: walk to the list, then set the last index.
            var prefix = text[..text.LastIndexOf('[')];
            // The walk must be taken again up to the list itself, so that its steps end with the
            // link that produced the owner. For A.Levels[2][0] the prefix is A.Levels[2] and the
            // index to set is 0.
            walk = Evaluate(host, prefix);
            if (IsNull(walk.Value)) throw new ConsoleFailure($"{prefix} is null");
            owner = walk.Value;
            link = IndexLink.For(owner!, last.Indexes[^1], prefix);
        }
        else
        {
            // The last segment has no index here, so the last dot is the one in front of it:
            // Time.timeScale gives Time.
            var path = text[..text.LastIndexOf('.')];
            (owner, link) = ResolveLast(host, walk, last.Name, path);
        }
        // Checked before the conversion, so a read-only target is reported as such whatever the
        // literal is.
        if (!link.CanSet) throw new ScriptError($"{text} cannot be set");
        var value = Literal.Convert(literal, link.ValueType, text);
        link.Set(owner, value);
        // A struct on the way (a position, say) was changed as a copy: store it back into whatever held it.
        var changed = owner;
        // Reflection hands out structs as boxed copies. Setting Position.Y on an object changes
        // only the boxed Vector3, so the last step writes that box back through Position; its
        // owner is a class instance, which ends the loop. Structs nested deeper repeat this one
        // step further out each time.
        for (int i = walk.Steps.Count - 1; i >= 0 && changed != null && changed.GetType().IsValueType; i--)
        {
            var (o, l) = walk.Steps[i];
            if (!l.CanSet) break;
            l.Set(o, changed);
            changed = o;
        }
    }

    private static (object? Owner, Link Link) ResolveLast(Host host, Walk walk, string name, string path)
    {
        if (walk.StaticType is Type type)
        {
            // A static member has no owner, and the null returned for it also keeps the write-back
            // loop in Set from running.
            var link = MemberLink.Find(type, name, isStatic: true);
            if (link != null) return (null, link);
            if (typeof(Component).IsAssignableFrom(type))
            {
                var instance = FirstComponent(host, type) ?? throw new ConsoleFailure($"there is no {type.Name} in the scene");
                walk.StaticType = null;
                walk.Value = instance;
                return ResolveLast(host, walk, name, path);
            }
            throw new ScriptError($"{type.Name} has no class-wide member \"{name}\"");
        }
        if (IsNull(walk.Value)) throw new ConsoleFailure($"{path} is null");
        var found = FindOn(walk.Value!, name) ?? throw new ScriptError($"{path} ({TypeName(walk.Value!.GetType())}) has no member \"{name}\"");
        return found;
    }

    // ---- calling ----

    /// <summary>Runs the operation at the end of the path with no argument or one literal; returns its result
    /// (a routine operation of a component is started as a routine).</summary>
    public static (bool HasResult, object? Result) Call(Host host, string text, Token? argument)
    {
        var segments = Parse(text);
        // An operation needs something to belong to, so at least two segments are required; a bare
        // name is refused before any root is read.
        if (segments.Count < 2) throw new ScriptError($"{text} does not name an operation (Class.Operation or a path to one)");
        if (segments[^1].Indexes.Count > 0) throw new ScriptError($"{text} does not name an operation");
        var walk = Evaluate(host, text, stopBeforeLast: true);
        var name = segments[^1].Name;
        var path = text[..text.LastIndexOf('.')];
        object? target = null;
        Type type;
        MethodInfo? method = null;
        if (walk.StaticType is Type st)
        {
            method = FindMethod(st, name, argument, BindingFlags.Static);
            type = st;
            if (method == null && typeof(Component).IsAssignableFrom(st))
            {
                target = FirstComponent(host, st) ?? throw new ConsoleFailure($"there is no {st.Name} in the scene");
                method = FindMethod(st, name, argument, BindingFlags.Instance);
            }
        }
        else
        {
            if (IsNull(walk.Value)) throw new ConsoleFailure($"{path} is null");
            target = walk.Value;
            type = target!.GetType();
            method = FindMethod(type, name, argument, BindingFlags.Instance);
            // Both target and type must move to the component that has the operation, since the
            // invocation and the routine start below use target. The first match in the object's
            // component order wins.
            if (method == null && target is Component c && name != "active")
            {
                // A component path may name an operation of another component on the same object.
                foreach (var other in c.Object.Components)
                    if ((method = FindMethod(other.GetType(), name, argument, BindingFlags.Instance)) != null) { target = other; type = other.GetType(); break; }
            }
        }
        if (method == null)
            throw new ScriptError($"{path} ({TypeName(type)}) has no operation \"{name}\" taking {(argument == null ? "no argument" : "one argument")}");
        // FindMethod accepts only a method whose parameter count matches the argument, so a method
        // with a parameter here implies that argument is set.
        var args = method.GetParameters().Length == 0 ? [] : new[] { Literal.Convert(argument!.Value, method.GetParameters()[0].ParameterType, text) };
        object? result;
        try
        {
            result = method.Invoke(method.IsStatic ? null : target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps what the operation threw; the inner exception is reported, as the
            // wrapper says nothing about the cause.
            throw new ConsoleFailure($"{text} threw {e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
        // Calling an iterator method only creates its enumerator, and the body runs once the
        // routine is started. An inactive owner can therefore still be refused here before any of
        // the body has run.
        if (result is IEnumerator<Wait> body && target is Component owner)
        {
            if (!owner.IsActiveAndEnabled) throw new ConsoleFailure($"{text} is a routine and {owner} is not active");
            owner.StartRoutine(body);
            return (false, null);
        }
        // The flag tells a void operation apart from one that returned null.
        return (method.ReturnType != typeof(void), result);
    }

    /// <summary>
    /// Looks through the whole class chain by exact name, and ignoring case only if that finds
    /// nothing. The parameter count must match exactly, so a method with one optional parameter is
    /// not found when no argument is given.
    /// </summary>
    private static MethodInfo? FindMethod(Type type, string name, Token? argument, BindingFlags kind)
    {
        int count = argument == null ? 0 : 1;
        foreach (var ignoreCase in new[] { false, true })
        {
            var candidates = new List<MethodInfo>();
            // Walking the base types by hand with DeclaredOnly also reaches private methods of
            // base classes, which a plain lookup on the derived type leaves out. It lists derived
            // methods first, so an override comes before the method it overrides.
            for (var t = type; t != null; t = t.BaseType)
                foreach (var m in t.GetMethods(kind | Any | BindingFlags.DeclaredOnly))
                    if (string.Equals(m.Name, name, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)
                        && !m.IsGenericMethodDefinition && m.GetParameters().Length == count)
                        candidates.Add(m);
            if (candidates.Count == 0) continue;
            if (argument == null) return candidates[0];
            // With an argument, the overload whose parameter the literal fits best.
            foreach (var m in candidates)
                if (Literal.Fits(argument.Value, m.GetParameters()[0].ParameterType, exact: true)) return m;
            foreach (var m in candidates)
                if (Literal.Fits(argument.Value, m.GetParameters()[0].ParameterType, exact: false)) return m;
            // No overload fits the literal; the most derived candidate is still returned, and the
            // conversion in Call then has to deal with the argument.
            return candidates[0];
        }
        return null;
    }

    // ---- links ----

    internal sealed class MemberLink : Link
    {
        /// <summary>
        /// A field or a property and nothing else, since Find is the only place that creates these
        /// links; the casts below rely on it.
        /// </summary>
        private readonly MemberInfo member;

        private MemberLink(MemberInfo member) => this.member = member;

        public override string Describe => $"{member.DeclaringType?.Name}.{member.Name}";

        public override Type ValueType => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

        /// <summary>
        /// Constants and readonly fields are refused. For a property any setter counts, a private
        /// one included, because SetMethod returns non-public accessors too.
        /// </summary>
        public override bool CanSet => member is FieldInfo f ? !f.IsInitOnly && !f.IsLiteral : ((PropertyInfo)member).SetMethod != null;

        public override object? Get(object? owner)
        {
            try
            {
                // The owner is null for a static member, which reflection accepts.
                return member is FieldInfo f ? f.GetValue(owner) : ((PropertyInfo)member).GetValue(owner);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                throw new ConsoleFailure($"reading {Describe} threw {e.InnerException.GetType().Name}: {e.InnerException.Message}");
            }
        }

        public override void Set(object? owner, object? value)
        {
            // The order of the catch clauses matters: the general one would also take a
            // ScriptError and turn it into a ConsoleFailure. Setting TimeRoot.TimeScale to 200,
            // for instance, throws a ScriptError that reflection wraps, and it leaves here
            // unwrapped with its own stack trace.
            try
            {
                if (member is FieldInfo f) f.SetValue(owner, value);
                else ((PropertyInfo)member).SetValue(owner, value);
            }
            catch (TargetInvocationException e) when (e.InnerException is ScriptError refused)
            {
                // A member that refuses a value out of its range refuses it as a wrong use of the console.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(refused);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                throw new ConsoleFailure($"setting {Describe} threw {e.InnerException.GetType().Name}: {e.InnerException.Message}");
            }
        }

        /// <summary>
        /// A field or property: public by exact name, then public ignoring case, then the same for non-public ones; null
        /// when there is none. Public first, so <c>value</c> reaches the property <c>Value</c> (and its checks and
        /// notifications), not a private field that happens to be spelt that way.
        /// </summary>
        public static MemberLink? Find(Type type, string name, bool isStatic)
        {
            var kind = isStatic ? BindingFlags.Static : BindingFlags.Instance;
            // Each of the four passes covers the whole class chain before the next begins, so a
            // public base member that matches only ignoring case still beats a private member of
            // the derived class spelt exactly. Within a pass the derived class comes first, and in
            // each class fields come before properties.
            foreach (var visibility in new[] { BindingFlags.Public, BindingFlags.NonPublic })
                foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
                    for (var t = type; t != null; t = t.BaseType)
                    {
                        // Names with '<' belong to the hidden backing fields of auto-properties;
                        // skipping them keeps such a value reachable only through its property.
                        foreach (var f in t.GetFields(kind | visibility | BindingFlags.DeclaredOnly))
                            if (string.Equals(f.Name, name, comparison) && !f.Name.Contains('<')) return new MemberLink(f);
                        // Indexers and properties without a getter are passed over, so a
                        // write-only property counts as no member, even for setting.
                        foreach (var p in t.GetProperties(kind | visibility | BindingFlags.DeclaredOnly))
                            if (string.Equals(p.Name, name, comparison) && p.GetIndexParameters().Length == 0 && p.GetMethod != null) return new MemberLink(p);
                    }
            return null;
        }
    }

    /// <summary><c>active</c> of a scene object: its own shown/hidden switch; setting it shows or hides the object.</summary>
    private sealed class ActiveLink : Link
    {
        /// <summary>
        /// One instance serves all scene objects, because the link keeps no state and receives its
        /// owner with each call.
        /// </summary>
        public static readonly ActiveLink Instance = new();

        public override string Describe => "active";
        public override Type ValueType => typeof(bool);
        public override bool CanSet => true;
        public override object? Get(object? owner) => ((SceneObject)owner!).ActiveSelf;
        /// <summary>
        /// The unboxing needs a real bool, which Set obtains by converting the literal to ValueType
        /// first.
        /// </summary>
        public override void Set(object? owner, object? value) => ((SceneObject)owner!).SetActive((bool)value!);
    }

    /// <summary>A component of a scene object by its class name (or the name of a class it derives from).</summary>
    private sealed class ComponentLink : Link
    {
        private readonly string name;
        private readonly bool ignoreCase;

        private ComponentLink(string name, bool ignoreCase)
        {
            this.name = name;
            this.ignoreCase = ignoreCase;
        }

        public override string Describe => name;
        public override Type ValueType => typeof(Component);

        /// <summary>
        /// The link keeps the name and not the component, so each read searches the owner again.
        /// </summary>
        public override object? Get(object? owner) => Match((SceneObject)owner!, name, ignoreCase);

        public static ComponentLink? Find(SceneObject o, string name, bool ignoreCase) =>
            Match(o, name, ignoreCase) != null ? new ComponentLink(name, ignoreCase) : null;

        private static Component? Match(SceneObject o, string name, bool ignoreCase)
        {
            var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            foreach (var c in o.Components)
            {
                if (c.Removed) continue;
                // The chain stops short of Component itself, or that name would match whatever
                // component comes first. Each component is tested with all its base classes before
                // the next one, so an earlier derived component wins over a later one of exactly
                // the named class.
                for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
                    if (string.Equals(t.Name, name, comparison)) return c;
            }
            return null;
        }
    }

    /// <summary><c>[i]</c> on arrays and lists, <c>[key]</c> on string-keyed dictionaries and string indexers.</summary>
    private sealed class IndexLink : Link
    {
        private readonly string text;
        private readonly string path;
        private readonly Type valueType;
        private readonly Func<object, object?> get;
        /// <summary>
        /// Null marks a read-only element, which CanSet reports.
        /// </summary>
        private readonly Action<object, object?>? set;

        private IndexLink(string text, string path, Type valueType, Func<object, object?> get, Action<object, object?>? set)
        {
            this.text = text;
            this.path = path;
            this.valueType = valueType;
            this.get = get;
            this.set = set;
        }

        public override string Describe => $"{path}[{text}]";
        public override Type ValueType => valueType;
        public override bool CanSet => set != null;
        public override object? Get(object? owner) => get(owner!);
        public override void Set(object? owner, object? value) => set!(owner!, value);

        /// <summary>
        /// Picks the way of access from the runtime type: dictionaries first, then string indexers,
        /// then whole numbers. It reads no element itself; the range is checked when the link is
        /// used.
        /// </summary>
        public static IndexLink For(object list, string text, string path)
        {
            var type = list.GetType();
            var stringIndexer = type.GetProperties().FirstOrDefault(p =>
                p.GetIndexParameters() is [{ ParameterType: var pt }] && pt == typeof(string));
            // A key that is not there reads as null and raises no failure, and setting it adds the
            // entry.
            if (list is IDictionary dict)
                return new IndexLink(text, path, typeof(object), o => ((IDictionary)o).Contains(text) ? ((IDictionary)o)[text] : null,
                    (o, v) => ((IDictionary)o)[text] = v);
            // Serves types such as ObjectsByPath, where Objects[Canvas/MainMenu] passes
            // Canvas/MainMenu to the indexer. A list that also has a string indexer is left to the
            // numeric cases below.
            if (stringIndexer != null && list is not IList)
                return new IndexLink(text, path, stringIndexer.PropertyType, o => stringIndexer.GetValue(o, [text]),
                    stringIndexer.SetMethod != null ? (o, v) => stringIndexer.SetValue(o, v, [text]) : null);
            // A sign is allowed, so -1 passes here and fails only on access as out of range, while
            // a word is a ScriptError at once.
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                throw new ScriptError($"{path}[{text}]: a list is indexed by a whole number");
            // Arrays also implement IList but are taken first, as they state their element type
            // directly. The setter calls Element only for its range check, so reading and writing
            // fail with the same message.
            if (list is Array arr)
                return new IndexLink(text, path, arr.GetType().GetElementType()!, o => Element((Array)o, i, path),
                    (o, v) => { Element((Array)o, i, path); ((Array)o).SetValue(v, i); });
            if (list is IList il)
            {
                // The element type comes from the public int indexer, so that a literal can be
                // converted to it; a list without one falls back to object.
                var elem = type.GetProperties().FirstOrDefault(p => p.GetIndexParameters() is [{ ParameterType: var pt }] && pt == typeof(int))?.PropertyType ?? typeof(object);
                return new IndexLink(text, path, elem, o => Element((IList)o, i, path),
                    il.IsReadOnly ? null : (o, v) => { Element((IList)o, i, path); ((IList)o)[i] = v; });
            }
            var intIndexer = type.GetProperties().FirstOrDefault(p => p.GetIndexParameters() is [{ ParameterType: var pt }] && pt == typeof(int));
            if (intIndexer != null)
            {
                var count = type.GetProperty("Count");
                // For types with an int indexer that are not lists. The range is checked only if
                // there is a Count property, and the null setter makes the elements read-only.
                return new IndexLink(text, path, intIndexer.PropertyType, o =>
                {
                    if (count != null && (i < 0 || i >= (int)count.GetValue(o)!)) throw new ConsoleFailure($"{path}[{i}] is out of range (count {count.GetValue(o)})");
                    return intIndexer.GetValue(o, [i]);
                }, null);
            }
            throw new ScriptError($"{path} ({TypeName(type)}) cannot be indexed");
        }

        private static object? Element(IList list, int i, string path)
        {
            // Valid indexes run from 0 to Count - 1, so an empty list refuses them all.
            if (i < 0 || i >= list.Count) throw new ConsoleFailure($"{path}[{i}] is out of range (count {list.Count})");
            return list[i];
        }
    }

    // ---- showing values ----

    public static string Format(object? value) => value switch
    {
        null => "null",
        SceneObject { IsDestroyed: true } => "null (destroyed)",
        Component { Removed: true } => "null (removed)",
        bool b => b ? "true" : "false",
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"",
        Vector2 v => $"({Format(v.X)}, {Format(v.Y)})",
        Vector3 v => $"({Format(v.X)}, {Format(v.Y)}, {Format(v.Z)})",
        Vector4 v => $"({Format(v.X)}, {Format(v.Y)}, {Format(v.Z)}, {Format(v.W)})",
        SceneObject o => o.Path,
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        ICollection c => $"{TypeName(value.GetType())} of {c.Count}",
        _ => value.ToString() ?? TypeName(value.GetType()),
    };

    /// <summary>
    /// Builds a readable name by recursion: int[] gives Int32[], and List&lt;int&gt;, whose runtime
    /// name is List`1, is cut at the backtick and gives List&lt;Int32&gt;.
    /// </summary>
    public static string TypeName(Type t)
    {
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
    }
}
