namespace Engine.Networking;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }
