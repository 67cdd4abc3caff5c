#!/usr/bin/env python3
"""The AES text format round trip through OpenSSL (Python's `cryptography` package), timed.

One round trip = AESEncrypt.Encrypt + AESEncrypt.Decrypt of a 40-character link: PBKDF2-HMAC-SHA1
(1000 iterations, 32 bytes) + AES-256-CBC with PKCS#7 padding + Base64, then Base64 decoding, the key
derivation again, AES-256-CBC decryption and unpadding. It is the reference for the BenchmarkDotNet
class bench/Arrowsong.Bench/EncryptionBenchmarks.cs, which measures the same round trip through our
library, and a cross-check of the format: the Base64 printed here must be the library's, which the
script checks through the content tool when that is built (tools/content).

The key material is benchmark-only, with the shape of the shared link configuration (a password of
15, a salt of 20 and an IV of 16 ASCII letters and digits); the real values are never used here.

It times the round trip twice: with `cryptography` alone (its wheel carries its own OpenSSL build), and
with the key derivation through `hashlib` (the OpenSSL that Python links, on this machine the system's
libcrypto, the same one .NET loads), the cipher staying with `cryptography`.

usage: python3 bench/openssl_roundtrip.py [--iterations N] [--repeats R] [--no-hashlib]
"""

import argparse
import base64
import glob
import hashlib
import os
import ssl
import statistics
import subprocess
import sys
import time

import cryptography
from cryptography.hazmat.primitives import hashes, padding
from cryptography.hazmat.primitives.ciphers import Cipher, algorithms, modes
from cryptography.hazmat.primitives.kdf.pbkdf2 import PBKDF2HMAC

PASSWORD = "BenchPassword15"  # 15 characters
SALT = "BenchSaltTwentyChars"  # 20 characters
IV = "BenchIVSixteen16"  # 16 characters
LINK = "https://arrowsong.example/community/join"  # 40 characters

# The same constant is a known answer in tests/Arrowsong.Encryption.Tests (AesKnownAnswerTests).
EXPECTED = "QFutD5M2nxFe7d+l2iQus4DudTw5X0O9M4cIL0QgFlnG4OTTC/SJHJ/wINR5Zx6W"

REPO = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def openssl_version() -> str:
    try:
        from cryptography.hazmat.backends.openssl.backend import backend  # pylint: disable=import-outside-toplevel
        return backend.openssl_version_text()
    except ImportError:
        return "OpenSSL"


def derive_key(password: str, salt: str) -> bytes:
    kdf = PBKDF2HMAC(algorithm=hashes.SHA1(), length=32, salt=salt.encode("utf-8"), iterations=1000)
    return kdf.derive(password.encode("utf-8"))


def derive_key_hashlib(password: str, salt: str) -> bytes:
    """The same derivation through hashlib, i.e. the OpenSSL that Python links (here the system's)."""
    return hashlib.pbkdf2_hmac("sha1", password.encode("utf-8"), salt.encode("utf-8"), 1000, 32)


def encrypt(plain_text: str, password: str, salt: str, iv: str, derive=derive_key) -> str:
    key = derive(password, salt)
    padder = padding.PKCS7(128).padder()
    data = padder.update(plain_text.encode("utf-8")) + padder.finalize()
    encryptor = Cipher(algorithms.AES(key), modes.CBC(iv.encode("utf-8")[:16])).encryptor()
    return base64.b64encode(encryptor.update(data) + encryptor.finalize()).decode("ascii")


def decrypt(cipher_text: str, password: str, salt: str, iv: str, derive=derive_key) -> str:
    data = base64.b64decode(cipher_text.replace(" ", "+"))
    key = derive(password, salt)
    decryptor = Cipher(algorithms.AES(key), modes.CBC(iv.encode("utf-8")[:16])).decryptor()
    padded = decryptor.update(data) + decryptor.finalize()
    unpadder = padding.PKCS7(128).unpadder()
    return (unpadder.update(padded) + unpadder.finalize()).decode("utf-8").rstrip("\0")


def round_trip(derive=derive_key) -> str:
    return decrypt(encrypt(LINK, PASSWORD, SALT, IV, derive), PASSWORD, SALT, IV, derive)


def time_round_trips(derive, iterations: int, repeats: int) -> list:
    for _ in range(200):  # warm-up
        round_trip(derive)
    per_trip = []
    for _ in range(repeats):
        start = time.perf_counter()
        for _ in range(iterations):
            round_trip(derive)
        per_trip.append((time.perf_counter() - start) / iterations * 1e6)
    return per_trip


def report(label: str, per_trip: list, iterations: int, repeats: int) -> None:
    print(f"{label}: median {statistics.median(per_trip):.1f} us per round trip, min {min(per_trip):.1f} us, "
          f"max {max(per_trip):.1f} us ({repeats} x {iterations} round trips)")


def library_base64():
    """Our library's Base64 for the same inputs, through the built content tool, or None."""
    dlls = sorted(glob.glob(os.path.join(REPO, "tools", "content", "bin", "*", "net*", "arrowsong-content.dll")))
    if not dlls:
        return None
    result = subprocess.run(
        ["dotnet", dlls[-1], "encrypt", "--password", PASSWORD, "--salt", SALT, "--iv", IV],
        input=LINK.encode("utf-8"), capture_output=True, check=False, timeout=120)
    if result.returncode != 0:
        raise SystemExit("content tool failed: " + result.stderr.decode("utf-8", "replace").strip())
    return result.stdout.decode("ascii").strip()


def main() -> int:
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--iterations", type=int, default=2000, help="round trips per repeat (default 2000)")
    parser.add_argument("--repeats", type=int, default=7, help="timed repeats (default 7)")
    parser.add_argument("--no-hashlib", action="store_true", help="skip the timing with hashlib's PBKDF2")
    args = parser.parse_args()

    assert len(PASSWORD) == 15 and len(SALT) == 20 and len(IV) == 16 and len(LINK) == 40
    encrypted = encrypt(LINK, PASSWORD, SALT, IV)
    print(f"{openssl_version()} via cryptography {cryptography.__version__}, Python {sys.version.split()[0]}")
    print(f"Base64 = {encrypted}")
    if encrypted != EXPECTED:
        print(f"MISMATCH: expected {EXPECTED}", file=sys.stderr)
        return 1
    if round_trip() != LINK:
        print("MISMATCH: the round trip did not give the link back", file=sys.stderr)
        return 1
    ours = library_base64()
    if ours is None:
        print("library: skipped (build tools/content to compare)")
    elif ours != encrypted:
        print(f"MISMATCH: our library gives {ours}", file=sys.stderr)
        return 1
    else:
        print("library: same Base64 (checked through tools/content)")

    report(f"cryptography ({openssl_version()})", time_round_trips(derive_key, args.iterations, args.repeats),
           args.iterations, args.repeats)
    if not args.no_hashlib:
        # Key derivation through hashlib (Python's own OpenSSL link, here the system library that .NET
        # loads too); the cipher stays with cryptography. A like-for-like reference for our library.
        if encrypt(LINK, PASSWORD, SALT, IV, derive_key_hashlib) != EXPECTED:
            print("MISMATCH: the hashlib derivation gives a different Base64", file=sys.stderr)
            return 1
        report(f"hashlib PBKDF2 ({ssl.OPENSSL_VERSION})", time_round_trips(derive_key_hashlib, args.iterations, args.repeats),
               args.iterations, args.repeats)
    return 0


if __name__ == "__main__":
    sys.exit(main())
