/*
 * Names the transports a test client can connect over.
 */
namespace Server.Tests.Support;

public enum Transport
{
    Tcp,
    Ws,
}
