/*
 * Keeps the protobuf types loaded into a schema and turns their descriptors into models made for
 * fast encoding and decoding. Load merges the new files with those already held, sorts them by
 * import, builds descriptors and indexes every message by full name. Models are made in two steps:
 * all MessageModel objects first, then Link fills in fields, enums and oneof siblings, because
 * messages may refer to each other in any order. TryFind hands out linked models, whose FieldModel
 * and EnumModel data are worked out once and only read afterwards.
 */
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Nimbo.Engine.Lua.Libraries;

/// <summary>
/// The message types one Lua state has loaded, built from compiled descriptor sets. Every load rebuilds the
/// whole pool, so a later set may import files of an earlier one.
/// </summary>
internal sealed class ProtoSchema
{
    /// <summary>
    /// Bounds the recursion of Visit, so a very long import chain ends in an error and not in a
    /// stack overflow, which .NET cannot catch.
    /// </summary>
    private const int MaxImportDepth = 1000;

    // Imports that a set may leave out: Google.Protobuf carries these files itself.
    private static readonly Dictionary<string, FileDescriptor> s_bundled = new[]
    {
        AnyReflection.Descriptor, ApiReflection.Descriptor, DurationReflection.Descriptor, EmptyReflection.Descriptor,
        FieldMaskReflection.Descriptor, SourceContextReflection.Descriptor, StructReflection.Descriptor,
        TimestampReflection.Descriptor, TypeReflection.Descriptor, WrappersReflection.Descriptor,
        DescriptorReflection.Descriptor,
    }.ToDictionary(d => d.Name);

    /// <summary>
    /// The file descriptions of all loads so far, by file name; each load builds from them again.
    /// </summary>
    private Dictionary<string, FileDescriptorProto> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Models by full name, without a leading dot. The dictionary is replaced as a whole, so its
    /// models all stem from the same build.
    /// </summary>
    private Dictionary<string, MessageModel> _messages = new(StringComparer.Ordinal);

    /// <summary>Adds the files of a serialized FileDescriptorSet; on failure nothing changes.</summary>
    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        // Work goes on in a copy, so an exception at any later step leaves the loaded types as
        // they were.
        var files = new Dictionary<string, FileDescriptorProto>(_files, StringComparer.Ordinal);
        foreach (var file in set.File)
        {
            if (string.IsNullOrEmpty(file.Name))
                throw new LuaLibraryException("a file in the descriptor set has no name");
            // A file with a name already loaded replaces the earlier one, so loading the same set
            // twice is no conflict.
            files[file.Name] = file;
        }
        var built = FileDescriptor.BuildFromByteStrings(InImportOrder(files).Select(f => f.ToByteString()));
        // Indexing can still throw, so its result is assigned first and the file list after it;
        // neither changes when it fails.
        _messages = Index(built);
        _files = files;
    }

    public void Clear()
    {
        _files = new(StringComparer.Ordinal);
        _messages = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Accepts the fully qualified form with a leading dot too: ".game.Item" finds "game.Item". The
    /// model is null when the answer is false.
    /// </summary>
    public bool TryFind(string fullName, out MessageModel model) =>
        _messages.TryGetValue(fullName.StartsWith('.') ? fullName[1..] : fullName, out model!);

    /// <summary>Every file after the files it imports, as the descriptor builder needs them.</summary>
    private static List<FileDescriptorProto> InImportOrder(Dictionary<string, FileDescriptorProto> files)
    {
        var ordered = new List<FileDescriptorProto>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        // Names on the current import path, whereas done holds finished files. Meeting a visiting
        // name again means a cycle, as in a imports b imports a; meeting a done one is just a
        // shared import.
        var visiting = new HashSet<string>(StringComparer.Ordinal);

        void Visit(string name, string? importer, int depth)
        {
            if (done.Contains(name))
                return;
            if (depth > MaxImportDepth || !visiting.Add(name))
                throw new LuaLibraryException($"import cycle through {name}");
            // Loaded files are tried first, so a set that brings its own copy of a bundled file
            // has that copy used.
            if (!files.TryGetValue(name, out var file))
            {
                if (!s_bundled.TryGetValue(name, out var bundled))
                    throw new LuaLibraryException($"{importer} imports {name}, which is not loaded");
                // A bundled file joins the build only when something imports it, and its own
                // imports are visited in the same way.
                file = bundled.ToProto();
            }
            foreach (string dependency in file.Dependency)
                Visit(dependency, name, depth + 1);
            visiting.Remove(name);
            done.Add(name);
            // Added after its dependencies have been visited, which is what puts imports ahead of
            // their importers.
            ordered.Add(file);
        }

        // Sorting the names makes the build order independent of the order in which sets were
        // loaded.
        foreach (string name in files.Keys.Order(StringComparer.Ordinal))
            Visit(name, null, 0);
        return ordered;
    }

    private static Dictionary<string, MessageModel> Index(IReadOnlyList<FileDescriptor> files)
    {
        var models = new Dictionary<string, MessageModel>(StringComparer.Ordinal);

        // Nested types are added too. They include the entry types that protobuf generates for map
        // fields, which FieldModel looks up like any other message.
        void Add(MessageDescriptor message)
        {
            models[message.FullName] = new MessageModel(message);
            foreach (var nested in message.NestedTypes)
                Add(nested);
        }

        foreach (var file in files)
            foreach (var message in file.MessageTypes)
                Add(message);
        // Linking waits until every model exists, since a message may contain itself or one that
        // comes later. The shared dictionary gives each enum a single EnumModel.
        var enums = new Dictionary<EnumDescriptor, EnumModel>();
        foreach (var model in models.Values)
            model.Link(models, enums);
        return models;
    }
}

/// <summary>
/// Describes one message type. Until Link has run it has a name but no fields.
/// </summary>
internal sealed class MessageModel(MessageDescriptor descriptor)
{
    private Dictionary<int, FieldModel> _byNumber = [];

    public string FullName { get; } = descriptor.FullName;

    /// <summary>Fields in field-number order, the order they are written in.</summary>
    public FieldModel[] Fields { get; private set; } = [];

    public bool TryGetField(int number, out FieldModel field) => _byNumber.TryGetValue(number, out field!);

    public void Link(Dictionary<string, MessageModel> models, Dictionary<EnumDescriptor, EnumModel> enums)
    {
        EnumModel? EnumOf(FieldDescriptor field)
        {
            if (field.FieldType != FieldType.Enum)
                return null;
            if (!enums.TryGetValue(field.EnumType, out var model))
                enums[field.EnumType] = model = new EnumModel(field.EnumType);
            return model;
        }

        // Ascending field numbers make the encoder's field order independent of the order of
        // declaration.
        Fields = descriptor.Fields.InFieldNumberOrder().Select(f => new FieldModel(f, models, EnumOf(f))).ToArray();
        _byNumber = Fields.ToDictionary(f => f.Number);
        // Siblings are picked from the finished array, so this cannot happen while the fields are
        // still being constructed.
        foreach (var field in Fields)
            field.LinkOneof(Fields);
    }
}

/// <summary>
/// Holds what the encoder and decoder ask about a field, computed once from its descriptor so that
/// no message needs the descriptor walked again.
/// </summary>
internal sealed class FieldModel
{
    public FieldModel(FieldDescriptor descriptor, Dictionary<string, MessageModel> models, EnumModel? enumModel)
    {
        Descriptor = descriptor;
        FullName = descriptor.FullName;
        Name = Encoding.UTF8.GetBytes(descriptor.Name);
        Number = descriptor.FieldNumber;
        Type = descriptor.FieldType;
        IsMap = descriptor.IsMap;
        IsRepeated = descriptor.IsRepeated;
        // Lists and maps never count as having presence: an absent one and an empty one are the
        // same.
        HasPresence = !descriptor.IsRepeated && descriptor.HasPresence;
        Enum = enumModel;
        Wire = WireTypeOf(Type);
        // Depends on Wire and IsRepeated set above. Strings, bytes, messages and maps are
        // length-delimited and so are excluded.
        IsPackable = IsRepeated && Wire is WireFormat.WireType.Varint or WireFormat.WireType.Fixed32 or WireFormat.WireType.Fixed64;
        // The descriptor says packed for any proto3 list, messages and strings included: only scalars can be.
        IsPacked = IsPackable && descriptor.IsPacked;
        // The models dictionary must already hold every message of the build; the model found may
        // itself not be linked yet.
        if (Type == FieldType.Message)
            Message = models[descriptor.MessageType.FullName];
    }

    public FieldDescriptor Descriptor { get; }
    public string FullName { get; }

    /// <summary>The field name as the Lua table key, in UTF-8.</summary>
    public byte[] Name { get; }

    public int Number { get; }
    public FieldType Type { get; }
    public WireFormat.WireType Wire { get; }
    public bool IsMap { get; }
    public bool IsRepeated { get; }

    /// <summary>Written packed.</summary>
    public bool IsPacked { get; }

    /// <summary>May arrive packed, whatever the declaration says.</summary>
    public bool IsPackable { get; }

    /// <summary>Absent and default differ; without presence a default value is not written.</summary>
    public bool HasPresence { get; }

    public MessageModel? Message { get; }
    public EnumModel? Enum { get; }

    /// <summary>The other members of this field's oneof, cleared when this one arrives.</summary>
    public FieldModel[] OneofSiblings { get; private set; } = [];

    public void LinkOneof(FieldModel[] fields)
    {
        // The real oneof leaves out the synthetic one that protobuf wraps around a proto3 optional
        // field, so such a field gets no siblings.
        var oneof = Descriptor.RealContainingOneof;
        if (oneof is not null)
            OneofSiblings = fields.Where(f => f != this && f.Descriptor.RealContainingOneof == oneof).ToArray();
    }

    /// <summary>
    /// Gives the wire type of a single unpacked value. The remaining types, integers, bool and
    /// enum, are varints.
    /// </summary>
    private static WireFormat.WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };
}

/// <summary>
/// Translates between enum names and numbers: decoding uses the prepared UTF-8 names, encoding asks
/// the descriptor.
/// </summary>
internal sealed class EnumModel
{
    private readonly Dictionary<int, byte[]> _names = [];

    public EnumModel(EnumDescriptor descriptor)
    {
        Descriptor = descriptor;
        // With aliases the first name declared for a number is the one decode gives.
        foreach (var value in descriptor.Values)
            _names.TryAdd(value.Number, Encoding.UTF8.GetBytes(value.Name));
        DefaultName = _names.TryGetValue(0, out var zero) ? zero : null;
    }

    public EnumDescriptor Descriptor { get; }

    /// <summary>The name of value 0, the default of an implicit enum field.</summary>
    public byte[]? DefaultName { get; }

    public bool TryGetName(int number, out byte[] name) => _names.TryGetValue(number, out name!);

    public bool TryGetNumber(string name, out int number)
    {
        var value = Descriptor.FindValueByName(name);
        // An unknown name also sets 0, which can be a declared value, so callers have to look at
        // the returned bool.
        number = value?.Number ?? 0;
        return value is not null;
    }
}
