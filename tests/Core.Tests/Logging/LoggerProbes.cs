/*
 * Gives LoggerTests a caller in each of three namespaces, so a test selects the category rule
 * under test by choosing which probe forwards its line.
 */
using System.Runtime.CompilerServices;
using Tessivar.FilteredLogger;

// Callers in chosen namespaces: categories come from the calling frame, so these must not be inlined.

namespace Tessivar.States
{
    public static class StateProbe
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Say(Logger logger, Severity severity, uint priority, string text) => logger.Log(severity, priority, (object)text);
    }
}

namespace Tessivar.Other
{
    public static class OtherProbe
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Say(Logger logger, Severity severity, uint priority, string text) => logger.Log(severity, priority, (object)text);
    }
}

namespace Outside
{
    public static class OutsideProbe
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Say(Logger logger, Severity severity, uint priority, string text) => logger.Log(severity, priority, (object)text);
    }

    public static class GenericProbe<T>
    {
        /// <summary>
        /// Returns the categories instead of logging. The declaring type's runtime name is
        /// GenericProbe`1, so the frame carries the arity mark whose removal the test checks.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static string[]? Categories(Logger logger) => logger.GenerateCategories();
    }
}
