/*
 * Log template whose placeholders the logging source generator fills from parameters by name, not
 * by order.
 */
using Microsoft.Extensions.Logging;

namespace Kavarix.Engine;

internal static partial class EngineLogMessages
{
    [LoggerMessage(Level = LogLevel.Warning, Message = "Animator on '{ObjectName}' has no state '{State}'")]
    public static partial void LogAnimatorMissingState(this ILogger logger, string state, string objectName);
}
