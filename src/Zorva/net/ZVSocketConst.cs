/*
 * Holds the receive buffer size, connection states and event codes that ZVTcpClient uses; the
 * codes reach its connect and close callbacks as plain numbers.
 */
namespace Zorva;

/// <summary>Sizes, states and event codes of the TCP client.</summary>
public class ZVSocketConst
{
    public static int maxSendBufferSize = 65536;

    /// <summary>
    /// Read as each receive thread starts, so a change affects only later connections.
    /// </summary>
    public static int maxRecvBufferSize = 131072;

    public enum ZVSocketState
    {
        Closed = 0,
        Connecting = 1,
        Connected = 2,
    }

    public struct ZVSocketError
    {
        public const int NORMAL = 0;
        public const int ERROR_1 = 10;
        public const int ERROR_2 = 20;
        public const int ERROR_3 = 30;
        public const int ERROR_31 = 31;
        public const int ERROR_4 = 40;
        /// <summary>
        /// Shared by failed connect setup, receive socket errors and broken framing.
        /// </summary>
        public const int ERROR_41 = 41;
        public const int ERROR_42 = 41;
        public const int ERROR_5 = 50;
        /// <summary>
        /// A refused connect ends here too, not only a timed-out one.
        /// </summary>
        public const int ERROR_6 = 60;
        public const int ERROR_61 = 61;
    }
}
