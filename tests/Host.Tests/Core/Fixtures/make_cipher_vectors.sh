#!/bin/sh
# Makes cipher-vectors.txt: one line per plain text, "plain-hex cipher-hex", enciphered by openssl
# (AES-256-ECB, PKCS#7 padding is openssl's default) with the tests' key, not by the host.
set -e
KEY='TestKey-0123456789abcdefghijklmn'
KHEX=$(printf %s "$KEY" | od -An -tx1 | tr -d ' \n')
out=cipher-vectors.txt
: > "$out"
for n in 1 5 15 16 17 31 32 33 48; do
  # plain texts of n bytes: 'a', 'b', ... counting up from 0x61, so that no two blocks are equal
  plain=$(python3 -c "import sys;n=int(sys.argv[1]);print(bytes((0x61+i)%256 for i in range(n)).hex())" "$n")
  cipher=$(printf %s "$plain" | xxd -r -p | openssl enc -aes-256-ecb -K "$KHEX" | od -An -tx1 | tr -d ' \n')
  echo "$plain $cipher" >> "$out"
done
for text in 'Salvik|1.0.0|5|7' 'Salvik|1.0.0|5|7|X' '渠道|1.0.0|5|7'; do
  plain=$(printf %s "$text" | od -An -tx1 | tr -d ' \n')
  cipher=$(printf %s "$text" | openssl enc -aes-256-ecb -K "$KHEX" | od -An -tx1 | tr -d ' \n')
  echo "$plain $cipher" >> "$out"
done
