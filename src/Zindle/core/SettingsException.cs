namespace Zindle.Core;

/// <summary>The settings file is missing, unreadable or lacks a field; start-up stops with this message.</summary>
public sealed class SettingsException(string message, Exception? inner = null) : Exception(message, inner);
