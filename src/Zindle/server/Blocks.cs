namespace Zindle.Server;

// The callback shapes of every server operation: exactly one success or one failure per call.

/// <summary>A raw body, or an authorization value handed out by the token manager.</summary>
public delegate void StringBlock(string result);

public delegate void StringBlockWithStatusCode(string result, int code);

/// <summary>A failure: error text and code (HTTP status, 0 when no answer arrived, or a token-manager code).</summary>
public delegate void ErrorBlock(string error, int code);

public delegate void SuccessBlock<in T>(T result);

public delegate void SuccessBlockWithStatusCode<in T>(T result, int code);

public delegate void VoidBlock();

public delegate void FloatBlock(float result);
