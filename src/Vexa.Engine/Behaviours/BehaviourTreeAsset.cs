/*
 * Turns a JSON description of a behaviour tree into checked, reusable definitions that runners
 * build live tasks from. Parse opens the document and hands it to a Reader made for that one call,
 * which reads the variable list, then walks the nodes recursively from the root. A node's kind is
 * looked up in the task registry and its parameters are matched by reflection to public members of
 * the task type, so a misspelt name fails at load and not in play. The result holds definitions
 * and template values, not tasks: a runner later creates the tasks, and sets their members through
 * TaskMember with either a bound variable or a fresh copy of the fixed value.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;

namespace Vexa.Engine.Behaviours;

/// <summary>
/// A tree as authored data: named variables and a root node naming registered task kinds, with each task's
/// parameters given as fixed values or bound to a named variable (<c>{"var": "Name"}</c>). The asset is checked
/// whole when it is read; each runner builds its own task graph from it.
/// </summary>
public sealed class BehaviourTreeAsset : Asset
{
    /// <summary>Deepest nesting of nodes an asset may have.</summary>
    public const int MaxDepth = 64;

    /// <summary>Most nodes an asset may have.</summary>
    public const int MaxNodes = 4096;

    /// <summary>
    /// These instances are templates. The runner clones a variable before keeping it, so a value
    /// changed in play does not leak into the asset or another runner.
    /// </summary>
    private readonly List<SharedVariable> _variables;

    /// <summary>
    /// Private, so an instance comes only from Parse, after the whole tree has been read without a
    /// fault.
    /// </summary>
    private BehaviourTreeAsset(string name, NodeDefinition root, List<SharedVariable> variables)
        : base(name)
    {
        Root = root;
        _variables = variables;
    }

    /// <summary>The named variables the asset declares, with their initial values.</summary>
    public IReadOnlyList<SharedVariable> Variables => _variables;

    internal NodeDefinition Root { get; }

    /// <summary>Reads a tree asset; a bad one throws <see cref="BehaviourTreeFormatException"/> naming the asset and the fault.</summary>
    public static BehaviourTreeAsset Parse(string name, string json, IAssetResolver? assets = null)
    {
        // Declared outside the try so that only the parsing is covered by the catch, while the
        // document stays usable below.
        JsonDocument doc;
        try
        {
            // One tree level costs two JSON levels, the node object and its children array, and
            // parameters add a few more. The limit of 64 * 3 + 8 = 200 therefore lets a tree of 65
            // levels through the parser, so that ReadNode reports it in terms of tasks.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxDepth * 3 + 8 });
        }
        catch (JsonException ex)
        {
            throw new BehaviourTreeFormatException($"Tree asset '{name}' is not valid JSON: {ex.Message}");
        }

        // Elements are views into the document and die with it, so all reading has to finish
        // inside this block.
        using (doc)
        {
            var top = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object.
            if (top.ValueKind != JsonValueKind.Object || !top.TryGetProperty("root", out var rootElement))
            {
                throw new BehaviourTreeFormatException($"Tree asset '{name}' has no root task.");
            }

            var reader = new Reader(name, assets);
            var variables = reader.ReadVariables(top);
            // The root counts as level 1, so level 64 is still accepted and level 65 is refused.
            // Bound names are not compared with the declared variables; the runner creates an
            // undeclared one on first binding.
            var root = reader.ReadNode(rootElement, 1);
            return new BehaviourTreeAsset(name, root, variables);
        }
    }

    /// <summary>Reads a tree from a text asset, or logs why it cannot and answers null.</summary>
    public static BehaviourTreeAsset? TryParse(TextAsset text, IAssetResolver? assets = null)
    {
        try
        {
            // Only a format fault turns into a log entry and null; another kind of exception still
            // reaches the caller.
            return Parse(text.Name, text.Text, assets);
        }
        catch (BehaviourTreeFormatException ex)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    /// <summary>
    /// One parsed node, kept by the asset and reused for each graph built from it, so it must not
    /// be changed after reading.
    /// </summary>
    internal sealed class NodeDefinition(string kind, Type type, List<FieldDefinition> fields, List<NodeDefinition> children)
    {
        public string Kind { get; } = kind;

        public Type Type { get; } = type;

        public List<FieldDefinition> Fields { get; } = fields;

        public List<NodeDefinition> Children { get; } = children;
    }

    /// <summary>
    /// One parameter of a node. When a variable name is given the value is null and the runner
    /// binds by name; otherwise the runner takes FreshValue.
    /// </summary>
    internal sealed class FieldDefinition(TaskMember member, string? variable, object? value)
    {
        public TaskMember Member { get; } = member;

        /// <summary>Name of the bound tree variable, or null for a fixed value.</summary>
        public string? Variable { get; } = variable;

        /// <summary>The fixed value (a ready unbound variable for shared parameters).</summary>
        public object? Value { get; } = value;

        /// <summary>
        /// Gives a task its own copy of mutable values, so two runners of one asset do not write
        /// into the same variable, list or array. The order of the arms matters little to arrays:
        /// int[] is also an IList, but its type is not generic, so it falls through to Clone. Other
        /// values are handed out as they are.
        /// </summary>
        public object? FreshValue() => Value switch
        {
            SharedVariable shared => shared.CloneUnbound(),
            IList list when list.GetType().IsGenericType => CopyList(list),
            Array array => array.Clone(),
            _ => Value,
        };

        /// <summary>
        /// Makes a list of the same concrete type, which needs a public parameterless constructor.
        /// The copy is shallow: the items themselves stay shared.
        /// </summary>
        private static IList CopyList(IList list)
        {
            var copy = (IList)Activator.CreateInstance(list.GetType())!;
            foreach (var item in list)
            {
                copy.Add(item);
            }

            return copy;
        }
    }

    /// <summary>A settable public field or property of a task kind.</summary>
    internal sealed class TaskMember
    {
        /// <summary>
        /// Exactly one of these two is set, depending on the constructor used; Set relies on that
        /// when it treats a null field as meaning a property.
        /// </summary>
        private readonly FieldInfo? _field;
        private readonly PropertyInfo? _property;

        public TaskMember(FieldInfo field)
        {
            _field = field;
            Type = field.FieldType;
        }

        public TaskMember(PropertyInfo property)
        {
            _property = property;
            Type = property.PropertyType;
        }

        public Type Type { get; }

        public void Set(object target, object? value)
        {
            if (_field is not null)
            {
                _field.SetValue(target, value);
            }
            else
            {
                _property!.SetValue(target, value);
            }
        }

        /// <summary>
        /// Shared by all parses in the process. Misses are stored as null too, so a name found
        /// unusable once is not looked up by reflection again.
        /// </summary>
        private static readonly Dictionary<(Type, string), TaskMember?> Cache = new();

        public static TaskMember? Find(Type type, string name)
        {
            // Dictionary does not allow concurrent writes, so lookup and insertion happen under
            // one lock.
            lock (Cache)
            {
                if (Cache.TryGetValue((type, name), out var known))
                {
                    return known;
                }

                TaskMember? member = null;
                var flags = BindingFlags.Public | BindingFlags.Instance;
                // Matching is case-sensitive and a field is tried before a property. Readonly and
                // const fields are refused, as are members declared on BehaviourTask itself, which
                // belong to the runner.
                if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } field && field.DeclaringType != typeof(BehaviourTask))
                {
                    member = new TaskMember(field);
                }
                else if (type.GetProperty(name, flags) is { CanWrite: true } property && property.SetMethod!.IsPublic
                         && property.DeclaringType != typeof(BehaviourTask))
                {
                    member = new TaskMember(property);
                }

                Cache[(type, name)] = member;
                return member;
            }
        }
    }

    /// <summary>
    /// Carries the asset name for fault messages and the running node count, so it serves a single
    /// parse.
    /// </summary>
    private sealed class Reader(string name, IAssetResolver? assets)
    {
        /// <summary>
        /// Counts nodes over the whole tree, not per branch; the 4097th one faults.
        /// </summary>
        private int _nodes;

        /// <summary>
        /// A missing list is valid and gives an empty result. Names are compared ordinally, so "Hp"
        /// and "hp" are two variables.
        /// </summary>
        public List<SharedVariable> ReadVariables(JsonElement top)
        {
            var list = new List<SharedVariable>();
            if (!top.TryGetProperty("variables", out var vars))
            {
                return list;
            }

            if (vars.ValueKind != JsonValueKind.Array)
            {
                throw Fault("its variables are not a list");
            }

            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var v in vars.EnumerateArray())
            {
                // A missing name and one that is not a string both become empty, so the one length
                // check below catches both.
                var varName = v.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty;
                var kind = v.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : string.Empty;
                if (varName.Length == 0)
                {
                    throw Fault("a variable has no name");
                }

                if (!seen.Add(varName))
                {
                    throw Fault($"variable '{varName}' is declared twice");
                }

                var variable = SharedVariable.Create(kind) ?? throw Fault($"variable '{varName}' has an unknown type '{kind}'");
                // Without a value the variable keeps what it was created with.
                if (v.TryGetProperty("value", out var value))
                {
                    variable.SetValue(ReadValue(value, variable.ValueType, $"variable '{varName}'"));
                }

                variable.Name = varName;
                list.Add(variable);
            }

            return list;
        }

        /// <summary>
        /// Checks both limits before looking at the node, then reads its parameters and its
        /// children depth first. A fault anywhere below abandons the whole asset.
        /// </summary>
        public NodeDefinition ReadNode(JsonElement node, int depth)
        {
            if (depth > MaxDepth)
            {
                throw Fault($"it nests deeper than {MaxDepth} tasks");
            }

            if (++_nodes > MaxNodes)
            {
                throw Fault($"it has more than {MaxNodes} tasks");
            }

            if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty("task", out var kindElement) || kindElement.ValueKind != JsonValueKind.String)
            {
                throw Fault("a node does not name its task kind");
            }

            var kind = kindElement.GetString()!;
            if (!TaskRegistry.TryGetType(kind, out var type))
            {
                throw Fault($"task kind '{kind}' is unknown");
            }

            var fields = new List<FieldDefinition>();
            if (node.TryGetProperty("fields", out var fieldsElement))
            {
                if (fieldsElement.ValueKind != JsonValueKind.Object)
                {
                    throw Fault($"the parameters of '{kind}' are not an object");
                }

                // Definitions keep the order of the JSON, and the runner applies them in that
                // order, so a parameter written twice ends with the later value.
                foreach (var field in fieldsElement.EnumerateObject())
                {
                    fields.Add(ReadField(kind, type, field.Name, field.Value));
                }
            }

            var children = new List<NodeDefinition>();
            if (node.TryGetProperty("children", out var childrenElement))
            {
                // The mere presence of a children property is refused on a leaf kind, even when
                // the list is empty.
                if (!typeof(CompositeTask).IsAssignableFrom(type))
                {
                    throw Fault($"task kind '{kind}' takes no children");
                }

                if (childrenElement.ValueKind != JsonValueKind.Array)
                {
                    throw Fault($"the children of '{kind}' are not a list");
                }

                foreach (var child in childrenElement.EnumerateArray())
                {
                    children.Add(ReadNode(child, depth + 1));
                }

                // A decorator is also a composite, so it passes the check above and needs its own
                // limit. Having no child is allowed.
                if (typeof(DecoratorTask).IsAssignableFrom(type) && children.Count > 1)
                {
                    throw Fault($"task kind '{kind}' takes one child, not {children.Count}");
                }
            }

            return new NodeDefinition(kind, type, fields, children);
        }

        private FieldDefinition ReadField(string kind, Type type, string fieldName, JsonElement value)
        {
            var member = TaskMember.Find(type, fieldName) ?? throw Fault($"task kind '{kind}' has no parameter '{fieldName}'");
            var where = $"parameter '{fieldName}' of '{kind}'";
            if (typeof(SharedVariable).IsAssignableFrom(member.Type))
            {
                // Only members of a shared variable type can be bound, and "var" wins if "value"
                // stands beside it.
                if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("var", out var bound))
                {
                    if (bound.ValueKind != JsonValueKind.String || bound.GetString()!.Length == 0)
                    {
                        throw Fault($"{where} names no variable");
                    }

                    return new FieldDefinition(member, bound.GetString(), null);
                }

                var shared = (SharedVariable)Activator.CreateInstance(member.Type)!;
                // A literal may be bare or wrapped: 3 and {"value": 3} both give 3.
                var literal = value.ValueKind == JsonValueKind.Object && value.TryGetProperty("value", out var inner) ? inner : value;
                shared.SetValue(ReadValue(literal, shared.ValueType, where));
                return new FieldDefinition(member, null, shared);
            }

            return new FieldDefinition(member, null, ReadValue(value, member.Type, where));
        }

        private object? ReadValue(JsonElement value, Type type, string where)
        {
            try
            {
                // The listed exceptions are those treated as bad authored data; they are rethrown
                // as a format fault that says which variable or parameter was being read.
                return FieldValueReader.Read(value, type, static (_, _) => null, assets);
            }
            catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException or NotSupportedException)
            {
                throw Fault($"{where} cannot be read as {type.Name}: {ex.Message}");
            }
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "?? throw
        /// Fault(...)". It adds the closing full stop, so the text passed in should have none.
        /// </summary>
        private BehaviourTreeFormatException Fault(string what) => new($"Tree asset '{name}': {what}.");
    }
}
