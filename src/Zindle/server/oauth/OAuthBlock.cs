/*
 * Receives the token that OAuthController.GenerateToken has parsed from a successful answer.
 */
namespace Zindle.Server;

public delegate void OAuthBlock(OAuthToken token);
