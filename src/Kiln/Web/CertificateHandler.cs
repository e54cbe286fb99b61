namespace Kiln;

/// <summary>
/// An extra check of the server's certificate, on top of the standard validation of its chain and
/// host name, which always runs first and cannot be switched off: a handler can only refuse more.
/// </summary>
public class CertificateHandler
{
    /// <summary>Answers whether to accept a certificate (DER bytes) that already passed standard validation.</summary>
    protected virtual bool ValidateCertificate(byte[] certificateData) => true;

    internal bool Check(byte[] certificateData) => ValidateCertificate(certificateData);
}
