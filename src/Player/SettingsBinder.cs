using System.Collections;
using System.ComponentModel;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace Nimbo.Player;

/// <summary>
/// Binds the settings into a typed view, any view: every value given (file or environment) is first checked
/// against the type of the property it lands in, then the bound view against the ranges its properties
/// declare ([Range] and the other validation attributes). A bad value stops the start with one line naming
/// its key, instead of the binder's exception.
/// </summary>
internal static class SettingsBinder
{
    public static T Bind<T>(IConfiguration configuration) where T : class, new()
    {
        foreach (var (key, value) in configuration.AsEnumerable())
        {
            if (value is null || TargetType(typeof(T), key.Split(':')) is not { } declared) continue;
            // An empty value leaves a nullable key unset, as the binder takes it.
            var type = Nullable.GetUnderlyingType(declared) ?? declared;
            if (value.Length == 0 && type != declared) continue;
            if (!Converts(type, value))
                throw new StartupException($"Settings \"{key}\": \"{value}\" is not {Describe(type)}");
        }
        T bound;
        try
        {
            bound = configuration.Get<T>() ?? new T();
        }
        catch (InvalidOperationException e)
        {
            // What the check above cannot foresee (a type the binder cannot make); still one line.
            throw new StartupException("Settings: " + e.Message);
        }
        Validate(bound, "");
        return bound;
    }

    /// <summary>The type a leaf key binds to; null for a key the view does not have, or one that is not a leaf.</summary>
    private static Type? TargetType(Type type, string[] path)
    {
        foreach (var part in path)
        {
            type = Nullable.GetUnderlyingType(type) ?? type;
            if (IsLeaf(type)) return null;
            if (type.IsArray) type = type.GetElementType()!;
            else if (Generic(type, typeof(IDictionary<,>)) is { } dictionary) type = dictionary[1];
            else if (Generic(type, typeof(IEnumerable<>)) is { } list) type = list[0];
            else if (type.GetProperty(part, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase) is { } property)
                type = property.PropertyType;
            else return null;
        }
        return IsLeaf(Nullable.GetUnderlyingType(type) ?? type) ? type : null;
    }

    private static bool IsLeaf(Type type) => type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal);

    private static Type[]? Generic(Type type, Type definition)
    {
        if (type == typeof(string)) return null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == definition) return type.GetGenericArguments();
        return type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == definition)?.GetGenericArguments();
    }

    private static bool Converts(Type type, string value)
    {
        if (type == typeof(string)) return true;
        try
        {
            // The binder's own conversion: invariant culture, enum names, true/false.
            TypeDescriptor.GetConverter(type).ConvertFromInvariantString(value);
            return true;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or NotSupportedException or OverflowException)
        {
            return false;
        }
    }

    private static string Describe(Type type) =>
        type == typeof(bool) ? "true or false"
        : type.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(type))
        : type == typeof(float) || type == typeof(double) || type == typeof(decimal) ? "a number"
        : type.IsPrimitive && type != typeof(char) ? "a whole number"
        : "a " + type.Name;

    /// <summary>The declared ranges, through the nested sections of the view.</summary>
    private static void Validate(object view, string prefix)
    {
        foreach (var property in view.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0) continue;
            var key = prefix + property.Name;
            var value = property.GetValue(view);
            foreach (var rule in property.GetCustomAttributes<ValidationAttribute>())
            {
                if (rule.IsValid(value)) continue;
                var text = Convert.ToString(value, CultureInfo.InvariantCulture);
                throw new StartupException(rule is RangeAttribute range
                    ? $"Settings \"{key}\": {text} is outside {range.Minimum}..{range.Maximum}"
                    : $"Settings \"{key}\": {rule.FormatErrorMessage(key)}");
            }
            if (value is not null && !IsLeaf(value.GetType()) && value is not IEnumerable && value.GetType().IsClass)
                Validate(value, key + ":");
        }
    }
}
